/*
 * Holds the project-wide lists and layer names, and fills them from a parsed project.json. Read
 * starts from the defaults, goes through the properties in file order and hands each list to
 * ReadStrings or ReadLayers. A bad entry is reported and skipped, so the caller gets usable
 * settings even when problems were found. Scene and asset entries also leave their node in
 * EntryNodes, which lets a later problem with a file point at the line that listed it.
 */
namespace Fizzbottle.Engine.Content;

/// <summary>The project settings of content/project.json: build list, layer names, tags and asset files.</summary>
public sealed class ProjectSettings
{
    /// <summary>
    /// No slot is ever null: the constructor fills them with empty strings and SetLayerName turns
    /// null into one. LayerNames relies on this when it reads Length.
    /// </summary>
    private readonly string[] layers = new string[32];

    /// <summary>
    /// The fill has to come before the name of layer 0, or it would wipe "Default" again.
    /// </summary>
    public ProjectSettings()
    {
        Array.Fill(layers, string.Empty);
        layers[0] = "Default";
    }

    /// <summary>Settings for content loaded without a project: layer 0 "Default", the standard tags.</summary>
    public static ProjectSettings Defaults => new();

    /// <summary>Scene files in build order, relative to content/.</summary>
    public List<string> BuildList { get; } = [];

    /// <summary>Scene files a player or tool may open by name that are not part of the play order (a showcase, test rooms).</summary>
    public List<string> ExtraScenes { get; } = [];

    /// <summary>Asset files, relative to content/.</summary>
    public List<string> AssetFiles { get; } = [];

    /// <summary>
    /// These defaults last only until a "tags" setting is read, which replaces them.
    /// </summary>
    public List<string> Tags { get; } = ["Untagged", "Extra", "Selectable"];

    /// <summary>Layer names by index 0 … 31 (empty: unnamed).</summary>
    public IReadOnlyList<string> Layers => layers;

    /// <summary>
    /// Throws outside 0 … 31. A null or empty name makes the layer unnamed. Duplicates are looked
    /// for in ReadLayers, not here.
    /// </summary>
    public void SetLayerName(int index, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(index, 31);
        layers[index] = name ?? string.Empty;
    }

    /// <summary>The index of a named layer, or −1.</summary>
    public int LayerIndex(string name) => name.Length == 0 ? -1 : Array.IndexOf(layers, name);

    /// <summary>
    /// Skips unnamed layers, so a position in this sequence is not a layer index; use LayerIndex
    /// for that.
    /// </summary>
    public IEnumerable<string> LayerNames => layers.Where(l => l.Length > 0);

    /// <summary>Reads project.json; problems are collected, never thrown.</summary>
    public static ProjectSettings Read(DataNode root, ProblemList problems)
    {
        var settings = new ProjectSettings();
        if (root.Kind != DataKind.Object)
        {
            // The settings returned here are still the untouched defaults.
            problems.Error(root, $"project settings are an object, not {root.Describe()}");
            return settings;
        }
        foreach (DataProperty p in root.Properties)
        {
            switch (p.Name)
            {
                case "$schema":
                    break;
                case "buildList":
                    ReadStrings(p.Value, settings.BuildList, problems, settings.EntryNodes);
                    break;
                case "extraScenes":
                    ReadStrings(p.Value, settings.ExtraScenes, problems, settings.EntryNodes);
                    break;
                case "assets":
                    ReadStrings(p.Value, settings.AssetFiles, problems, settings.EntryNodes);
                    break;
                case "tags":
                    // The project's list replaces the defaults instead of adding to them.
                    // "Untagged" is then put back in front if it was left out: ["Enemy"] becomes
                    // ["Untagged", "Enemy"]. A value that is not an array leaves "Untagged" alone.
                    settings.Tags.Clear();
                    ReadStrings(p.Value, settings.Tags, problems);
                    if (!settings.Tags.Contains("Untagged")) settings.Tags.Insert(0, "Untagged");
                    break;
                case "layers":
                    ReadLayers(p.Value, settings, problems);
                    break;
                default:
                    problems.Error(p.Value, $"unknown project setting \"{p.Name}\"{Suggest.Hint(p.Name, ["buildList", "extraScenes", "layers", "tags", "assets"])}");
                    break;
            }
        }
        return settings;
    }

    /// <summary>Where each scene and asset file entry is written, so problems with it point there.</summary>
    internal Dictionary<string, DataNode> EntryNodes { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Passing paths marks the list as one of files: blank entries are then refused and each
    /// accepted entry's node is kept. Duplicates are looked for within one list, by exact text.
    /// </summary>
    private static void ReadStrings(DataNode node, List<string> into, ProblemList problems, Dictionary<string, DataNode>? paths = null)
    {
        if (node.Kind != DataKind.Array)
        {
            problems.Error(node, $"expected an array of strings, not {node.Describe()}");
            return;
        }
        foreach (DataNode item in node.Items)
        {
            if (item.Kind != DataKind.String) problems.Error(item, $"expected a string, not {item.Describe()}");
            else if (paths is not null && string.IsNullOrWhiteSpace(item.Text)) problems.Error(item, "a file entry is a path inside content/, not an empty string");
            else if (into.Contains(item.Text)) problems.Error(item, $"\"{item.Text}\" is listed twice");
            else
            {
                into.Add(item.Text);
                // TryAdd keeps the first node when the same file stands in two different lists.
                paths?.TryAdd(item.Text, item);
            }
        }
    }

    private static void ReadLayers(DataNode node, ProjectSettings settings, ProblemList problems)
    {
        if (node.Kind != DataKind.Array)
        {
            problems.Error(node, $"layers are an array of up to 32 names (index = layer), not {node.Describe()}");
            return;
        }
        // One error at the 33rd entry covers all the surplus; the first 32 are still read.
        if (node.Items.Count > 32) problems.Error(node.Items[32], "there are only 32 layers (0 … 31)");
        for (int i = 0; i < Math.Min(32, node.Items.Count); i++)
        {
            DataNode item = node.Items[i];
            if (item.Kind != DataKind.String)
            {
                problems.Error(item, $"a layer name is a string, not {item.Describe()}");
                continue;
            }
            // Names are stored as the loop goes, so each is compared with those set before it. The
            // test existing != i lets "Default" stand at index 0, where it already is, while
            // ["Default", "Default"] reports the second: it is found at 0 but stands at 1.
            if (item.Text.Length > 0 && settings.LayerIndex(item.Text) is int existing && existing >= 0 && existing != i)
            {
                problems.Error(item, $"layer name \"{item.Text}\" is already layer {existing}");
                continue;
            }
            // An empty string is accepted and clears the slot, even the "Default" of layer 0. An
            // entry refused above leaves its slot as it was.
            settings.SetLayerName(i, item.Text);
        }
    }
}
