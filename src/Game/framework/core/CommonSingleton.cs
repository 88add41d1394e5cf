namespace VarekEngine;

/// <summary>An always-present component on which code that is not itself a component runs its routines.</summary>
public sealed class CommonSingleton : BehaviourSingleton<CommonSingleton>
{
}
