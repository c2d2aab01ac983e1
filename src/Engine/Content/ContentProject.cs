namespace Fizzbottle.Engine.Content;

/// <summary>
/// A content folder: its project settings, its assets and its build list. Loading never throws; a
/// missing folder or broken file shows up in <see cref="Problems"/>.
/// </summary>
public sealed class ContentProject
{
    private ContentProject(string root, ProjectSettings settings, AssetLibrary assets, ProblemList problems, ContentTypes types)
    {
        Root = root;
        Settings = settings;
        Assets = assets;
        Problems = problems;
        Types = types;
    }

    /// <summary>The content folder's full path.</summary>
    public string Root { get; }

    /// <summary>The settings of project.json.</summary>
    public ProjectSettings Settings { get; }

    /// <summary>The assets of the asset files; replaced by <see cref="ReloadAssets"/>.</summary>
    public AssetLibrary Assets { get; private set; }

    /// <summary>Problems of project.json and the asset files.</summary>
    public ProblemList Problems { get; }

    /// <summary>The types this project's files may name, and the level rules they are checked against.</summary>
    public ContentTypes Types { get; }

    /// <summary>Options for loading this project's scenes.</summary>
    public LoadOptions Options => new() { Settings = Settings, Assets = Assets, ContentRoot = Root, Types = Types, Templates = Templates };

    /// <summary>The template files this project's loads have read, kept while unchanged on disk.</summary>
    public TemplateFileCache Templates { get; } = new();

    /// <summary>Reads content/project.json and the asset files it lists; its files may name <paramref name="types"/>.</summary>
    public static ContentProject Load(string contentDir, ContentTypes types)
    {
        ArgumentNullException.ThrowIfNull(types);
        var problems = new ProblemList();
        var settings = new ProjectSettings();
        string root = Path.GetFullPath(string.IsNullOrEmpty(contentDir) ? "." : contentDir);
        var assets = new AssetLibrary(types, root);
        string projectFile = Path.Combine(root, ContentLocator.ProjectFileName);
        if (!Directory.Exists(root))
        {
            problems.Error(root, "the content folder does not exist");
            return new ContentProject(root, settings, assets, problems, types);
        }
        if (!File.Exists(projectFile))
        {
            problems.Error(ContentLocator.ProjectFileName, $"no {ContentLocator.ProjectFileName} in the content folder {root}");
            return new ContentProject(root, settings, assets, problems, types);
        }
        if (ReadFile(root, ContentLocator.ProjectFileName, problems) is { } node) settings = ProjectSettings.Read(node, problems);
        ReadAssets(root, settings, assets, problems);
        // Entries that could never load under a name of their own are not registered; a missing file
        // keeps its place in the order and reports itself when it is loaded.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (List<string> list in new[] { settings.BuildList, settings.ExtraScenes })
        {
            list.RemoveAll(scene =>
            {
                string name = Path.GetFileNameWithoutExtension(scene);
                string? wrong = !ContentPaths.TryResolve(root, scene, out string full, out string reason) ? $"scene entry {reason}"
                    : name.Length == 0 ? $"scene entry \"{scene}\" gives the scene no name"
                    : !names.Add(name) ? $"scene entry \"{scene}\" is called \"{name}\" like an earlier scene; scene names must differ"
                    : null;
                if (wrong is null && !File.Exists(full)) ErrorAt(settings, scene, $"scene entry \"{scene}\" names no file in content/", problems);
                if (wrong is null) return false;
                ErrorAt(settings, scene, wrong, problems);
                return true;
            });
        }
        return new ContentProject(root, settings, assets, problems, types);
    }

    /// <summary>The project in the content folder found by <see cref="ContentLocator"/>; a clear problem when there is none.</summary>
    public static ContentProject LoadFound(ContentTypes types)
    {
        ArgumentNullException.ThrowIfNull(types);
        string? dir = ContentLocator.Find();
        if (dir is not null) return Load(dir, types);
        var problems = new ProblemList();
        problems.Error("content", $"no content folder with a {ContentLocator.ProjectFileName} above {Directory.GetCurrentDirectory()} or {AppContext.BaseDirectory}");
        return new ContentProject(Path.Combine(Directory.GetCurrentDirectory(), "content"), new ProjectSettings(), new AssetLibrary(types), problems, types);
    }

    private static void ReadAssets(string root, ProjectSettings settings, AssetLibrary assets, ProblemList problems)
    {
        foreach (string file in settings.AssetFiles)
        {
            // A file that cannot be read is placed at its entry in project.json; what is wrong inside it, in the file.
            if (!ContentPaths.TryResolve(root, file, out _, out string reason)) ErrorAt(settings, file, $"asset file {reason}", problems);
            else if (ContentFiles.TryRead(root, file, DataReader.MaxFileBytes, out reason) is not { } bytes) ErrorAt(settings, file, $"asset file \"{file}\": cannot read the file: {reason}", problems);
            else if (DataReader.Parse(bytes, file, problems) is { } assetRoot) assets.AddFile(assetRoot, problems);
        }
        assets.MakeAll(problems);
    }

    private static void ErrorAt(ProjectSettings settings, string entry, string message, ProblemList problems)
    {
        if (settings.EntryNodes.TryGetValue(entry, out DataNode? at)) problems.Error(at, message);
        else problems.Error(ContentLocator.ProjectFileName, message);
    }

    /// <summary>
    /// Reads the asset files again, so edited meshes, textures and materials show in scenes loaded
    /// after this (a designer's hot reload); returns the problems of the new reading.
    /// </summary>
    public ProblemList ReloadAssets()
    {
        var problems = new ProblemList();
        var assets = new AssetLibrary(Types, Root);
        ReadAssets(Root, Settings, assets, problems);
        Assets = assets;
        Templates.Clear();
        return problems;
    }

    private static DataNode? ReadFile(string root, string relative, ProblemList problems)
    {
        byte[]? bytes = ContentFiles.TryRead(root, relative, DataReader.MaxFileBytes, out string reason);
        if (bytes is null)
        {
            problems.Error(relative, $"cannot read the file: {reason}");
            return null;
        }
        return DataReader.Parse(bytes, relative, problems);
    }

    /// <summary>Loads one scene file of this project (a path relative to content/) into a world.</summary>
    public SceneLoadResult LoadScene(World world, string scenePath)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!ContentPaths.TryResolve(Root, scenePath, out string full, out string reason))
        {
            var problems = new ProblemList();
            problems.Error(scenePath, reason);
            return new SceneLoadResult([], problems);
        }
        return SceneLoader.LoadFromFile(world, full, Options, scenePath);
    }

    /// <summary>
    /// Reads and parses every scene of the build list and the extra scenes and every template file
    /// into <see cref="Templates"/>, so a later scene change only builds objects. Safe to run on a
    /// worker thread while scenes load; what cannot be read is left for the load to report.
    /// </summary>
    public void ReadAhead()
    {
        var unused = new ProblemList();
        foreach (string scene in Settings.BuildList.Concat(Settings.ExtraScenes))
        {
            if (ContentPaths.TryResolve(Root, scene, out string full, out _)) ReadKept(full, scene, unused);
        }
        string dir = Path.Combine(Root, "templates");
        if (!Directory.Exists(dir)) return;
        foreach (string file in Directory.EnumerateFiles(dir, "*.json", ReadAheadSearch))
        {
            // The same path and name a placement resolves, so the load finds the kept file.
            string relative = ContentPaths.Relative(Root, file);
            if (ContentPaths.TryResolve(Root, relative, out string full, out _)) ReadKept(full, ContentPaths.Relative(Root, full), unused);
        }
    }

    private static readonly EnumerationOptions ReadAheadSearch = new() { RecurseSubdirectories = true, MaxRecursionDepth = 8, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true };

    private void ReadKept(string full, string shown, ProblemList problems)
    {
        try
        {
            Templates.Read(full, shown, problems, out _);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left to the load, which reports it where it is placed.
        }
    }

    /// <summary>
    /// Puts the build list, then the extra scenes, into the world's scene list. Each scene is read
    /// from its file when it is loaded; its problems go to the world's log.
    /// </summary>
    public void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (string scene in Settings.BuildList) world.Scenes.Add(Path.GetFileNameWithoutExtension(scene), Builder(scene));
        foreach (string scene in Settings.ExtraScenes) world.Scenes.AddExtra(Path.GetFileNameWithoutExtension(scene), Builder(scene));
    }

    private Action<World> Builder(string path) => w =>
    {
        SceneLoadResult result = LoadScene(w, path);
        foreach (ContentProblem p in result.Problems.All) w.Log.Write(p.IsError ? LogLevel.Error : LogLevel.Warning, p.ToString());
    };
}
