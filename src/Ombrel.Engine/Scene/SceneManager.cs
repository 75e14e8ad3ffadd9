namespace Ombrel.Engine.Scene;

/// <summary>
/// Loads scenes by index or by name. A load at once replaces the scene at the end of the current frame;
/// a load in the background keeps the old scene running while its progress rises, then replaces it.
/// </summary>
public sealed class SceneManager
{
    readonly World world;
    readonly Dictionary<int, SceneDefinition> byIndex = new();
    readonly Dictionary<string, SceneDefinition> byName = new(StringComparer.Ordinal);
    SceneDefinition? requested;
    SceneLoadOperation? background;

    internal SceneManager(World world) => this.world = world;

    /// <summary>Frames a background load takes to reach 1.</summary>
    public int BackgroundLoadFrames { get; set; } = 30;

    public SceneDefinition? Active { get; private set; }

    /// <summary>Incremented each time a scene is built; lets readers notice a reload.</summary>
    public int LoadCount { get; private set; }

    public IReadOnlyCollection<SceneDefinition> Registered => byIndex.Values;

    public void Register(int index, string name, Action<World> build)
    {
        if (byIndex.ContainsKey(index) || byName.ContainsKey(name))
        {
            throw new InvalidOperationException($"Scene {index} \"{name}\" is registered twice; each index and name must be unique.");
        }
        var def = new SceneDefinition(index, name, build);
        byIndex[index] = def;
        byName[name] = def;
    }

    public SceneDefinition? Find(int index) => byIndex.GetValueOrDefault(index);

    public SceneDefinition? Find(string name) => byName.GetValueOrDefault(name);

    /// <summary>A scene by index, or by name when the text is not a number.</summary>
    public SceneDefinition? Resolve(string indexOrName) =>
        int.TryParse(indexOrName, out var i) ? Find(i) : Find(indexOrName);

    public void Load(int index) => Request(Find(index), index.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Load(string name) => Request(Find(name), name);

    public SceneLoadOperation? LoadInBackground(int index) => Begin(Find(index), index.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public SceneLoadOperation? LoadInBackground(string name) => Begin(Find(name), name);

    void Request(SceneDefinition? def, string what)
    {
        if (def == null)
        {
            world.Log.Error($"Scene {what} is not registered; registered scenes: {Describe()}.");
            return;
        }
        requested = def;
    }

    SceneLoadOperation? Begin(SceneDefinition? def, string what)
    {
        if (def == null)
        {
            world.Log.Error($"Scene {what} is not registered; registered scenes: {Describe()}.");
            return null;
        }
        background = new SceneLoadOperation(def, BackgroundLoadFrames);
        return background;
    }

    string Describe() => string.Join(", ", byIndex.Values.OrderBy(d => d.Index).Select(d => $"{d.Index} \"{d.Name}\""));

    /// <summary>Builds a scene now, replacing the current one (used by hosts for the first scene).</summary>
    public void LoadNow(SceneDefinition def)
    {
        world.ClearScene();
        Active = def;
        LoadCount++;
        world.BeginBatch();
        try
        {
            def.Build(world);
        }
        catch (Exception e)
        {
            world.Log.Exception($"Building scene {def.Index} \"{def.Name}\" failed: ", e);
        }
        finally
        {
            world.EndBatch();
        }
    }

    internal void EndOfFrame()
    {
        if (background != null)
        {
            var op = background;
            op.Elapsed++;
            op.Progress = Math.Min(1f, op.Elapsed / (float)op.Frames);
            if (op.Progress >= 1f)
            {
                background = null;
                requested = null;
                LoadNow(op.Scene);
                op.IsDone = true;
                return;
            }
        }
        if (requested != null)
        {
            var def = requested;
            requested = null;
            background = null;
            LoadNow(def);
        }
    }
}
