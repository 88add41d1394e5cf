namespace Scripting.Tests.Fixtures;

/// <summary>A non-generic and a generic overload of one name and parameters, static and instance.</summary>
public sealed class Loader
{
    public static string Load(string path, Source from) => "load " + path + "@" + from;
    public static T? Load<T>(string path, Source from) where T : class => null;

    public string Fetch(string path, Source from) => "fetch " + path + "@" + from;
    public T? Fetch<T>(string path, Source from) where T : class => null;
}
