namespace Kalvora.Platform.Audio;

/// <summary>A mono clip of float samples in [-1, 1]. Clips are synthesized in code at start-up.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>Backend data (a loaded sound) attached on first play.</summary>
    internal object? BackendHandle;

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
    // Start-up synthesizes clips on a worker while the window opens.
    static readonly object s_lock = new();

    public static void Register(string path, AudioClip clip) { lock (s_lock) s_clips[path] = clip; }
    public static void Register(string path, Func<AudioClip> recipe) { lock (s_lock) { s_recipes[path] = recipe; s_clips.Remove(path); } }
    public static bool Exists(string path) { lock (s_lock) return s_clips.ContainsKey(path) || s_recipes.ContainsKey(path); }

    /// <summary>The clip at path, or null when none is registered. A recipe runs once, on first load.</summary>
    public static AudioClip? Load(string path)
    {
        if (path == null) return null;
        Func<AudioClip>? recipe;
        lock (s_lock)
        {
            if (s_clips.TryGetValue(path, out var clip)) return clip;
            if (!s_recipes.TryGetValue(path, out recipe)) return null;
        }
        var made = Kalvora.Platform.Resources.BuildCache.Read("sound", path, ReadClip);
        if (made == null)
        {
            made = recipe();
            var clip = made;
            Kalvora.Platform.Resources.BuildCache.Write("sound", path, w => WriteClip(w, clip));
        }
        lock (s_lock)
        {
            if (s_clips.TryGetValue(path, out var raced)) return raced;
            s_clips[path] = made;
            return made;
        }
    }

    static void WriteClip(BinaryWriter w, AudioClip clip)
    {
        w.Write(clip.Name);
        w.Write(clip.SampleRate);
        w.Write(clip.Samples.Length);
        w.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(clip.Samples.AsSpan()));
    }

    static AudioClip ReadClip(BinaryReader r)
    {
        string name = r.ReadString();
        int rate = r.ReadInt32(), count = r.ReadInt32();
        if (rate <= 0 || count < 0 || count > 100_000_000) throw new FormatException("bad clip header");
        var samples = new float[count];
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples.AsSpan());
        if (r.Read(bytes) != bytes.Length) throw new EndOfStreamException();
        return new AudioClip(name, samples, rate);
    }
}
