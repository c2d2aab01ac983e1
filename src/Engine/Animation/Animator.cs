namespace Fizzbottle.Engine;

/// <summary>
/// Plays named states of animation clips on the object and its descendants. <see cref="Play"/>
/// puts a layer into a state at a normalised time and samples it there at once; from the next frame
/// the layer goes on at the state's speed (a speed of 0 holds the pose, for scrubbed states).
/// Layers are sampled in order, so a higher layer wins where two drive the same target.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>Most layers an animator has.</summary>
    public const int MaxLayers = 4;

    /// <summary>The states the animator can play, by name.</summary>
    public List<AnimatorState> states = [];

    /// <summary>State that layer 0 enters when the animator is first enabled; empty for none.</summary>
    public string defaultState = string.Empty;

    /// <summary>Factor on every state's speed.</summary>
    public float speed = 1f;

    /// <summary>Advance in unscaled time (menus), instead of the game's scaled time.</summary>
    public bool useUnscaledTime;

    private readonly Layer[] layers = new Layer[MaxLayers];
    private readonly Dictionary<AnimatorState, TrackBinding[]> bindings = [];
    private readonly HashSet<string> warnedStates = [];

    private struct Layer
    {
        public AnimatorState? State;
        public TrackBinding[] Bindings;
        public float NormalizedTime;
        public bool NeedsSample;
        public bool JustPlayed;
    }

    /// <summary>
    /// Puts <paramref name="layer"/> into the state named <paramref name="stateName"/> at
    /// <paramref name="normalizedTime"/> (0 the start, 1 the end; a looping state wraps, a
    /// one-shot clamps) and samples it there. An unknown state is reported once and changes nothing.
    /// </summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        if (layer == -1) layer = 0;
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, MaxLayers);
        AnimatorState? state = FindState(stateName);
        if (state is null)
        {
            if (warnedStates.Add(stateName)) Log.Warning($"Animator on {SceneObject.Path} has no state \"{stateName}\".", SceneObject);
            return;
        }
        ref Layer l = ref layers[layer];
        if (l.State != state)
        {
            l.State = state;
            l.Bindings = BindingsOf(state);
        }
        l.NormalizedTime = Normalize(normalizedTime, state.loop);
        l.JustPlayed = true;
        Sample(ref l);
        // Layers above keep winning where they drive the same targets.
        for (int i = layer + 1; i < layers.Length; i++)
        {
            if (layers[i].State is not null) Sample(ref layers[i]);
        }
    }

    /// <summary>The state a layer plays and how far it is.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, MaxLayers);
        Layer l = layers[layer];
        if (l.State is null) return new AnimatorStateInfo(string.Empty, 0f, 0f, 0f, false);
        return new AnimatorStateInfo(l.State.name, l.NormalizedTime, l.State.clip?.Length ?? 0f, l.State.speed, l.State.loop);
    }

    /// <summary>True when the layer has a state named <paramref name="stateName"/> in its list.</summary>
    public bool HasState(string stateName) => FindState(stateName) is not null;

    /// <summary>Forgets the resolved tracks, so the next play finds its targets again (after the hierarchy changed).</summary>
    public void Rebind()
    {
        bindings.Clear();
        for (int i = 0; i < layers.Length; i++)
        {
            if (layers[i].State is AnimatorState s) layers[i].Bindings = BindingsOf(s);
        }
    }

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        World.GetSystem<AnimationSystem>().Add(this);
        if (layers[0].State is null && !string.IsNullOrEmpty(defaultState)) Play(defaultState);
    }

    /// <inheritdoc/>
    protected override void OnDisabled() => World.GetSystem<AnimationSystem>().Remove(this);

    internal void Advance(float scaledSeconds, float unscaledSeconds)
    {
        float dt = useUnscaledTime ? unscaledSeconds : scaledSeconds;
        bool lowerSampled = false;
        for (int i = 0; i < layers.Length; i++)
        {
            ref Layer l = ref layers[i];
            if (l.State is not AnimatorState state) continue;
            bool moved = false;
            float length = state.clip?.Length ?? 0f;
            float rate = speed * state.speed;
            if (l.JustPlayed) l.JustPlayed = false;
            else if (rate != 0f && length > 0f && dt > 0f)
            {
                float next = l.NormalizedTime + dt * rate / length;
                next = state.loop ? (next < 0f ? next - MathF.Floor(next) : next) : MathX.Clamp01(next);
                moved = next != l.NormalizedTime;
                l.NormalizedTime = next;
            }
            // A lower layer that moved has overwritten shared targets: sample this one again on top.
            if (moved || lowerSampled)
            {
                Sample(ref l);
                lowerSampled = true;
            }
        }
    }

    private void Sample(ref Layer l)
    {
        AnimatorState state = l.State!;
        float length = state.clip?.Length ?? 0f;
        float t = l.NormalizedTime;
        if (state.loop && t >= 1f) t -= MathF.Floor(t);
        float seconds = t * length;
        foreach (TrackBinding b in l.Bindings) b.Sample(seconds, Log);
    }

    private static float Normalize(float t, bool loop)
    {
        if (float.IsNaN(t)) return 0f;
        if (loop) return t < 0f ? t - MathF.Floor(t) : t;
        return MathX.Clamp01(t);
    }

    private AnimatorState? FindState(string stateName)
    {
        foreach (AnimatorState s in states)
        {
            if (s is not null && s.name == stateName) return s;
        }
        return null;
    }

    private TrackBinding[] BindingsOf(AnimatorState state)
    {
        if (bindings.TryGetValue(state, out TrackBinding[]? found)) return found;
        var list = new List<TrackBinding>();
        if (state.clip is AnimationClip clip)
        {
            foreach (AnimationTrack track in clip.tracks)
            {
                TrackBinding? b = TrackBinding.Bind(track, Transform, out string? problem);
                if (b is not null) list.Add(b);
                else Log.Warning($"Animator on {SceneObject.Path}, state \"{state.name}\": {problem}; the track is skipped.", SceneObject);
            }
        }
        TrackBinding[] made = [.. list];
        bindings[state] = made;
        return made;
    }
}
