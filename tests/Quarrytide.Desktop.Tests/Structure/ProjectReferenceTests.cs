/*
 * Walks dependency graphs from a starting project and fails when a forbidden name turns up. One
 * walk reads the project files under the solution folder, the other loads built assemblies and
 * follows their references. Both use a stack of names still to visit and a case-insensitive set of
 * names already found, which also ends the walk on shared or circular references. The tests then
 * look for forbidden names in the returned set.
 */
using System.Reflection;
using System.Xml.Linq;

namespace Quarrytide.Desktop.Tests.Structure;

/// <summary>
/// The layering of the projects: the room server carries no engine or physics library, and the game carries no
/// web server or database driver. Checked twice: in the project files (what a build pulls in) and in the built
/// assemblies (what the code really uses).
/// </summary>
public sealed class ProjectReferenceTests
{
    private static readonly string Root = FindRoot();

    /// <summary>
    /// Climbs from the test output folder until a folder holds the solution file, so the tests work
    /// at any build depth but only from inside the source tree.
    /// </summary>
    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quarrytide.sln"))) return dir.FullName;
        throw new InvalidOperationException("the solution folder is not above " + AppContext.BaseDirectory);
    }

    /// <summary>Every project and package a project reaches through its project references.</summary>
    private static SortedSet<string> Reach(string project)
    {
        var found = new SortedSet<string>(StringComparer.OrdinalIgnoreCase);
        var stack = new Stack<string>([Path.Combine(Root, "src", project, project + ".csproj")]);
        while (stack.Count > 0)
        {
            string path = Path.GetFullPath(stack.Pop());
            // Projects are told apart by file name without folder or extension, so the starting
            // project is itself in the result and a project reached by two paths is read once.
            if (!found.Add(Path.GetFileNameWithoutExtension(path))) continue;
            var xml = XDocument.Load(path);
            foreach (var e in xml.Descendants())
            {
                string? include = e.Attribute("Include")?.Value;
                if (include == null) continue;
                // An Include path is relative to the project file that holds it, so it is joined
                // to that file's folder. Packages are only recorded: what a package itself depends
                // on is not followed.
                if (e.Name.LocalName == "ProjectReference") stack.Push(Path.Combine(Path.GetDirectoryName(path)!, include));
                else if (e.Name.LocalName is "PackageReference" or "FrameworkReference") found.Add(include);
            }
        }
        return found;
    }

    private static SortedSet<string> ReachedAssemblies(Assembly start)
    {
        var found = new SortedSet<string>(StringComparer.OrdinalIgnoreCase);
        var stack = new Stack<AssemblyName>([start.GetName()]);
        while (stack.Count > 0)
        {
            var name = stack.Pop();
            // The name is recorded before loading, so a referenced assembly that is missing from
            // the output still counts as reached; only its own references stay unknown.
            if (!found.Add(name.Name!)) continue;
            Assembly loaded;
            try { loaded = Assembly.Load(name); }
            catch (FileNotFoundException) { continue; }
            foreach (var r in loaded.GetReferencedAssemblies()) stack.Push(r);
        }
        return found;
    }

    /// <summary>
    /// Each row is a project, which must be both the folder and the file name under src, and a name
    /// it must not reach directly or through other projects.
    /// </summary>
    public static TheoryData<string, string> Forbidden => new()
    {
        { "Quarrytide.Server", "Quarrytide.Engine" },
        { "Quarrytide.Server", "Quarrytide.Net" },
        { "Quarrytide.Server", "Jitter2" },
        { "Quarrytide.Server", "Raylib-cs" },
        { "Quarrytide.Protocol", "Quarrytide.Engine" },
        { "Quarrytide.Protocol", "Jitter2" },
        { "Quarrytide.Game", "Quarrytide.Backend" },
        { "Quarrytide.Game", "Microsoft.AspNetCore.App" },
        { "Quarrytide.Game", "Npgsql" },
        { "Quarrytide.Game", "Microsoft.Data.Sqlite" },
        { "Quarrytide.Game", "Raylib-cs" },
        { "Quarrytide.Backend.Client", "Microsoft.AspNetCore.App" },
        { "Quarrytide.Backend.Client", "Npgsql" },
        { "Quarrytide.Backend.Client", "Microsoft.Data.Sqlite" },
        { "Quarrytide.Engine", "LiteNetLib" },
        { "Quarrytide.Engine", "Raylib-cs" },
    };

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void A_project_file_reaches_no_forbidden_project_or_package(string project, string forbidden)
    {
        var reached = Reach(project);
        Assert.Contains(project, reached);
        Assert.DoesNotContain(forbidden, reached);
    }

    [Fact]
    public void The_room_server_assembly_loads_no_engine_and_no_physics()
    {
        var reached = ReachedAssemblies(typeof(Quarrytide.Server.RoomServer).Assembly);
        // A reference that must be there proves that the walk got past the starting assembly;
        // otherwise the absence check below could pass on a nearly empty set.
        Assert.Contains("Quarrytide.Protocol", reached);
        Assert.DoesNotContain(reached, n => n is "Quarrytide.Engine" or "Quarrytide.Net" or "Jitter2");
    }

    [Fact]
    public void The_game_assembly_loads_no_web_server_and_no_database_driver()
    {
        var reached = ReachedAssemblies(typeof(Quarrytide.Game.Core.GameSetup).Assembly);
        Assert.Contains("Quarrytide.Backend.Client", reached);
        // The backend is compared by its full name because a prefix test would also hit
        // Quarrytide.Backend.Client, which is required above. The others use prefixes to cover
        // their whole families of assemblies.
        Assert.DoesNotContain(reached, n => n == "Quarrytide.Backend" || n.StartsWith("Microsoft.AspNetCore", StringComparison.Ordinal)
                                            || n.StartsWith("Npgsql", StringComparison.Ordinal)
                                            || n.StartsWith("Microsoft.Data.Sqlite", StringComparison.Ordinal));
    }
}
