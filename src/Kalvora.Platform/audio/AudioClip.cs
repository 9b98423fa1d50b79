namespace Kalvora.Platform.Audio;

/// <summary>A mono clip of float samples in [-1, 1]. Clips are synthesized in code at start-up.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>Backend data (a loaded sound) attached on first play.</summary>
    internal object BackendHandle;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples ?? throw new ArgumentNullException(nameof(samples));
        SampleRate = sampleRate;
    }
}

/// <summary>Clip resources by path ("Sound/click"). A clip may be registered as a recipe that runs on first load.</summary>
public static class AudioClips
{
    static readonly Dictionary<string, AudioClip> s_clips = new();
    static readonly Dictionary<string, Func<AudioClip>> s_recipes = new();

    public static void Register(string path, AudioClip clip) => s_clips[path] = clip;
    public static void Register(string path, Func<AudioClip> recipe) { s_recipes[path] = recipe; s_clips.Remove(path); }
    public static bool Exists(string path) => s_clips.ContainsKey(path) || s_recipes.ContainsKey(path);

    /// <summary>The clip at path, or null when none is registered.</summary>
    public static AudioClip Load(string path)
    {
        if (path == null) return null;
        if (s_clips.TryGetValue(path, out var clip)) return clip;
        if (!s_recipes.TryGetValue(path, out var recipe)) return null;
        clip = recipe();
        s_clips[path] = clip;
        return clip;
    }
}
