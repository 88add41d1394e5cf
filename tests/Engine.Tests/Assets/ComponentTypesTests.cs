using System.Runtime.Loader;
using Engine.Assets;
using Engine.Scenes;

namespace Engine.Tests.Assets;

/// <summary>A component no other test names, so its lookup here is not served from an earlier one.</summary>
public sealed class PassingCopyProbe : Component { }

public sealed class ComponentTypesTests
{
    [Fact]
    public void A_passing_copy_of_an_assembly_in_a_collectible_context_leaves_its_type_names_unambiguous()
    {
        var context = new AssemblyLoadContext("passing-copy", isCollectible: true);
        try
        {
            var copy = context.LoadFromAssemblyPath(typeof(PassingCopyProbe).Assembly.Location);
            Assert.NotNull(copy.GetType(typeof(PassingCopyProbe).FullName!));
            // A miss makes the lookup scan the assemblies again, the copy among them.
            Assert.False(ComponentTypes.TryResolve("NoComponentHasThisName", out _, out _));

            Assert.Same(typeof(PassingCopyProbe), ComponentTypes.Resolve(nameof(PassingCopyProbe)));
        }
        finally
        {
            context.Unload();
        }
    }
}
