using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Engine.Scenes;

namespace Game.Tests.Content;

/// <summary>
/// What the game scripts and templates name by text, checked against the program's assemblies and templates:
/// <list type="bullet">
/// <item>every <c>CS.</c> path of a script (directly, through a local that holds one, or inside <c>typeof</c>) names a
/// namespace, a type, or a member of the type it reaches (fields and properties are followed to their types, a
/// method call after ":" must be a method or an extension method of the receiver);</item>
/// <item>every element name a script asks its panel for (a "Btn_", "Lab_", "Img_" … text) is an element of the panel's
/// template (the script's own, or for a mediator that of the panel adding it); scripts of no panel, and the
/// program's panels, must name an element some UI template has;</item>
/// <item>every template reads (component types, fields and references), as the content build reads it.</item>
/// </list>
/// Each fault is "file:line: what".
/// </summary>
internal static class ScriptSurface
{
    private static readonly Assembly[] Assemblies =
    [
        typeof(SDKHandler).Assembly, typeof(SceneObject).Assembly, typeof(Scripting.LuaEnv).Assembly,
        typeof(object).Assembly, typeof(System.Numerics.Vector2).Assembly, typeof(Uri).Assembly,
    ];

    private static readonly Lazy<Dictionary<string, Type>> TypesByPath = new(() =>
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var assembly in Assemblies)
            foreach (var type in assembly.GetExportedTypes())
                if (!type.IsGenericTypeDefinition || type.FullName!.Contains('`')) map.TryAdd(type.FullName!.Replace('+', '.'), type);
        return map;
    });

    private static readonly Lazy<HashSet<string>> Namespaces = new(() =>
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var type in TypesByPath.Value.Values)
            for (var ns = type.Namespace; !string.IsNullOrEmpty(ns); ns = ns.Contains('.') ? ns[..ns.LastIndexOf('.')] : null)
                set.Add(ns);
        return set;
    });

    private static readonly Lazy<ILookup<string, Type>> Extensions = new(() =>
        (from assembly in Assemblies
         from type in assembly.GetExportedTypes()
         where type.IsSealed && type.IsAbstract
         from m in type.GetMethods(BindingFlags.Public | BindingFlags.Static)
         where m.IsDefined(typeof(ExtensionAttribute), false) && m.GetParameters().Length > 0
         select (m.Name, m.GetParameters()[0].ParameterType)).ToLookup(e => e.Name, e => e.ParameterType));

    // A name the bridge may reach: the type's own members and its bases', with the other names scripts may use.
    private static bool HasMember(Type type, string name, bool call)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        var types = new List<Type> { type };
        if (type.IsInterface) types.AddRange(type.GetInterfaces());
        foreach (var t in types)
        {
            if (t.GetMember(name, all).Length > 0) return true;
            foreach (var member in t.GetMembers(all))
                if (member.GetCustomAttributes<ScriptNameAttribute>().Any(a => a.Name == name)) return true;
        }
        foreach (var first in Extensions.Value[name])
            if (first.IsAssignableFrom(type) || first.IsGenericParameter || first.ContainsGenericParameters) return true;
        return !call && type.IsEnum && Enum.GetNames(type).Contains(name);
    }

    private static Type? MemberType(Type type, string name)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        foreach (var member in type.GetMember(name, all))
            switch (member)
            {
                case PropertyInfo p: return p.PropertyType;
                case FieldInfo f: return f.FieldType;
                case Type nested: return nested;
            }
        return null;
    }

    // What a dotted path stands for: a namespace, a type (its static side) or a value of a type.
    private sealed record Reach(string? Namespace, Type? Type, bool IsValue);

    private static readonly Regex Chain = new(@"(?<![\w.:])([A-Za-z_]\w*)((?:\s*[.:]\s*[A-Za-z_]\w*)*)(\s*\()?", RegexOptions.Compiled);
    private static readonly Regex Local = new(@"^\s*local\s+([A-Za-z_]\w*)\s*=\s*([A-Za-z_][\w.]*)\s*$", RegexOptions.Compiled);
    private static readonly Regex ElementName = new(@"""((?:Tr|RectTr|Obj|Btn|Lab|Img|RawImg|Input|Slider|ScrlRect|Scrlbar|Tgl)_\w+)""(?!\s*\.\.)", RegexOptions.Compiled);
    private static readonly Regex ChildLookup = new(@"GetChildByName\(\s*""([^""]+)""", RegexOptions.Compiled);
    private static readonly Regex Mediator = new(@"AddUiMediator\(\s*""(\w+)""", RegexOptions.Compiled);
    private static readonly Regex TemplateName = new(@"^\s*-?\s*name:\s*""?([^""#\n]+?)""?\s*$", RegexOptions.Compiled | RegexOptions.Multiline);

    /// <summary>The faults of the scripts in <paramref name="scripts"/> against the UI templates in <paramref name="uiTemplates"/>.</summary>
    public static List<string> CheckScripts(string scripts, string uiTemplates)
    {
        var faults = new List<string>();
        var templates = ReadTemplateNames(uiTemplates);
        // A child found by name may be below any object a script holds: a template of any kind.
        var anyTemplate = Directory.GetFiles(Path.GetDirectoryName(Path.GetFullPath(uiTemplates))!, "*.prefab", SearchOption.AllDirectories)
            .SelectMany(p => TemplateName.Matches(File.ReadAllText(p)).Select(m => m.Groups[1].Value.Trim())).ToHashSet(StringComparer.Ordinal);
        var files = Directory.GetFiles(scripts, "*.lua").OrderBy(f => f, StringComparer.Ordinal).ToArray();
        var sources = files.ToDictionary(f => Path.GetFileNameWithoutExtension(f), f => File.ReadAllLines(f));
        // A mediator reads the elements of the panel that adds it.
        var panelOf = new Dictionary<string, string>();
        foreach (var (name, lines) in sources)
            foreach (var line in lines)
                foreach (Match m in Mediator.Matches(StripComment(line)))
                    panelOf.TryAdd(m.Groups[1].Value, name);
        foreach (var (name, lines) in sources)
        {
            var file = "LuaFiles/" + name + ".lua";
            CheckPaths(file, lines, faults);
            var template = templates.ContainsKey(name) ? name : panelOf.TryGetValue(name, out var panel) && templates.ContainsKey(panel) ? panel : null;
            CheckElements(file, lines, template is null ? null : templates[template], template, templates, faults, anyTemplate);
        }
        return faults;
    }

    /// <summary>The element names the program's own panels (C# files naming <c>UIComponents</c>) look up must be in some UI template.</summary>
    public static List<string> CheckProgramPanels(string sourceFolder, string uiTemplates)
    {
        var faults = new List<string>();
        var templates = ReadTemplateNames(uiTemplates);
        foreach (var path in Directory.GetFiles(sourceFolder, "*.cs", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var lines = File.ReadAllLines(path);
            if (!lines.Any(l => l.Contains("UIComponents", StringComparison.Ordinal))) continue;
            CheckElements(Path.GetRelativePath(sourceFolder, path), lines, null, null, templates, faults, null);
        }
        return faults;
    }

    /// <summary>The content read as the content build reads it (every template's component types, fields and references).</summary>
    public static List<string> CheckContent(string content)
    {
        var root = Directory.CreateTempSubdirectory("hole-surface-build");
        try
        {
            var result = BundleBuilder.ContentBuild.Run(new BundleBuilder.BuildOptions
            {
                ContentFolder = content,
                BundlesFolder = Path.Combine(root.FullName, "bundles"),
                ResourcesFolder = Path.Combine(root.FullName, "resources"),
            });
            return result.Errors.Select(e => e.ToString()!).ToList();
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    private static Dictionary<string, HashSet<string>> ReadTemplateNames(string uiTemplates)
    {
        var map = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var path in Directory.GetFiles(uiTemplates, "*.prefab"))
            map[Path.GetFileNameWithoutExtension(path)] = TemplateName.Matches(File.ReadAllText(path)).Select(m => m.Groups[1].Value.Trim()).ToHashSet(StringComparer.Ordinal);
        return map;
    }

    private static void CheckElements(string file, string[] lines, HashSet<string>? own, string? template, Dictionary<string, HashSet<string>> all,
        List<string> faults, HashSet<string>? anyTemplate)
    {
        for (int i = 0; i < lines.Length; i++)
        {
            var line = StripComment(lines[i]);
            var children = ChildLookup.Matches(line).Select(m => m.Groups[1].Value).ToHashSet(StringComparer.Ordinal);
            foreach (var name in ElementName.Matches(line).Select(m => m.Groups[1].Value).Concat(children).Distinct())
            {
                if (own is not null ? own.Contains(name) : all.Values.Any(t => t.Contains(name))) continue;
                if (children.Contains(name) && anyTemplate is not null && anyTemplate.Contains(name)) continue;
                faults.Add($"{file}:{i + 1}: no element {name} in " + (template is null ? "any UI template" : "the template " + template));
            }
        }
    }

    private static void CheckPaths(string file, string[] lines, List<string> faults)
    {
        var locals = new Dictionary<string, Reach>(StringComparer.Ordinal);
        for (int i = 0; i < lines.Length; i++)
        {
            var line = StripStrings(StripComment(lines[i]));
            var local = Local.Match(line);
            foreach (Match m in Chain.Matches(line))
            {
                var head = m.Groups[1].Value;
                if (head != "CS" && !locals.ContainsKey(head)) continue;
                var pieces = Regex.Matches(m.Groups[2].Value, @"([.:])\s*([A-Za-z_]\w*)").Select(p => (Sep: p.Groups[1].Value, Name: p.Groups[2].Value)).ToList();
                var reach = head == "CS" ? new Reach("", null, false) : locals[head];
                var (result, fault) = Resolve(reach, pieces);
                if (fault is not null) faults.Add($"{file}:{i + 1}: {fault}");
                else if (local.Success && result is not null && m.Index == line.IndexOf(local.Groups[2].Value, StringComparison.Ordinal)) locals[local.Groups[1].Value] = result;
            }
        }
    }

    private static (Reach? Result, string? Fault) Resolve(Reach reach, List<(string Sep, string Name)> pieces)
    {
        foreach (var (sep, name) in pieces)
        {
            if (reach.Type is null)
            {
                var path = reach.Namespace!.Length == 0 ? name : reach.Namespace + "." + name;
                if (sep == ":") return (null, "a method call on the namespace " + reach.Namespace);
                if (TypesByPath.Value.TryGetValue(path, out var type)) reach = new Reach(null, type, false);
                else if (Namespaces.Value.Contains(path)) reach = new Reach(path, null, false);
                else return (null, "CS." + path + " is neither a namespace nor a type of the program");
                continue;
            }
            var owner = reach.Type;
            if (!HasMember(owner, name, sep == ":")) return (null, owner.FullName + " has no " + (sep == ":" ? "method " : "member ") + name);
            var next = sep == ":" ? null : MemberType(owner, name);
            // A method's result, an enum's value or an event: nothing further is followed.
            if (next is null || next == typeof(object)) return (null, null);
            reach = new Reach(null, next, true);
        }
        return (reach, null);
    }

    private static string StripComment(string line)
    {
        bool inString = false;
        char quote = '\0';
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (inString)
            {
                if (c == '\\') i++;
                else if (c == quote) inString = false;
            }
            else if (c is '"' or '\'')
            {
                inString = true;
                quote = c;
            }
            else if (c == '-' && i + 1 < line.Length && line[i + 1] == '-') return line[..i];
        }
        return line;
    }

    // Texts become empty, so a dotted text ("a.b") is never read as a path.
    private static string StripStrings(string line) => Regex.Replace(line, @"""(?:\\.|[^""\\])*""|'(?:\\.|[^'\\])*'", "\"\"");
}
