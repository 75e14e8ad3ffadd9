using Ombrel.Engine.Diagnostics;
using Ombrel.Engine.Presentation;
using Raylib_cs;

namespace Ombrel.Desktop.Sound;

/// <summary>
/// Plays the engine's audio sources through the library's audio device, with clips synthesised in code. Without
/// an audio device it logs one line and stays silent: every call is then a no-op.
/// </summary>
public sealed unsafe class RaylibSoundBackend : ISoundBackend, IDisposable
{
    /// <summary>Copies of a clip that can play at once (one-shots layer).</summary>
    const int Voices = 4;

    readonly Dictionary<string, Voice> sounds = new(StringComparer.Ordinal);
    readonly Dictionary<string, Music> music = new(StringComparer.Ordinal);
    readonly Dictionary<AudioSource, Playing> bySource = new();
    readonly List<AudioSource> gone = new();
    bool ready;
    bool started;
    Task<(bool Ready, string Printed)>? opening;

    public bool Ready => ready;

    /// <summary>
    /// Starts opening the audio device on another thread (it can take a moment, and needs no window): the game's
    /// window calls this as it draws its first frame, and <see cref="Start"/> takes the outcome once the content is loaded.
    /// </summary>
    public void BeginOpen() => opening ??= Task.Run(OpenDevice);

    /// <summary>Opens the audio device, or takes the outcome of <see cref="BeginOpen"/>; says in the log when there is none.</summary>
    public void Start(Log log)
    {
        if (started)
        {
            return;
        }
        started = true;
        var (opened, printed) = (opening ?? Task.FromResult(OpenDevice())).GetAwaiter().GetResult();
        opening = null;
        ready = opened;
        if (!ready)
        {
            log.Info("No audio device could be opened; the game runs silent. Check the system's sound output to hear it.");
        }
        if (printed.Length > 0)
        {
            log.Info("Printed on standard error while the sound device opened: " + Ombrel.App.Printable.Of(printed.ReplaceLineEndings(" | ")));
        }
    }

    /// <remarks>
    /// Without a device the sound system and the library both complain on the console; the log says it once, and
    /// keeps what was printed meanwhile (by them or by any other thread) in one line. The library's own warnings are
    /// held back meanwhile for the whole process: opened beside the window's first frame and the content's loading,
    /// those of the first frame, the font's upload and the renderer's making too, should there be any while this runs.
    /// </remarks>
    static (bool Ready, string Printed) OpenDevice()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var printed = QuietNative.Run(Raylib.InitAudioDevice);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        return (Raylib.IsAudioDeviceReady(), printed);
    }

    public void Play(AudioSource source, AudioClip clip, bool oneShot)
    {
        if (!ready)
        {
            return;
        }
        var volume = Math.Clamp(source.Volume, 0f, 1f);
        if (!oneShot)
        {
            Stop(source);
        }
        if (!oneShot && (source.Loop || ClipSynth.SoundOf(clip.Name) == ClipSound.Music))
        {
            var m = MusicOf(clip.Name);
            if (Raylib.IsMusicValid(m))
            {
                Raylib.SetMusicVolume(m, volume * 0.7f);
                Raylib.PlayMusicStream(m);
                bySource[source] = new Playing(clip.Name, true, default);
            }
            return;
        }
        var voice = VoiceOf(clip.Name);
        if (voice == null)
        {
            return;
        }
        var s = voice.Next();
        Raylib.SetSoundVolume(s, volume);
        Raylib.PlaySound(s);
        if (!oneShot)
        {
            bySource[source] = new Playing(clip.Name, false, s);
        }
    }

    public void Stop(AudioSource source)
    {
        if (!ready || !bySource.Remove(source, out var p))
        {
            return;
        }
        if (p.IsMusic)
        {
            Raylib.StopMusicStream(music[p.Clip]);
        }
        else
        {
            Raylib.StopSound(p.Sound);
        }
    }

    /// <summary>Feeds streamed music and silences sources that were switched off or destroyed; once a drawn frame.</summary>
    public void Update()
    {
        if (!ready)
        {
            return;
        }
        gone.Clear();
        foreach (var (source, p) in bySource)
        {
            if (!source.IsAlive || !source.IsActiveAndEnabled)
            {
                gone.Add(source);
            }
            else if (p.IsMusic)
            {
                Raylib.UpdateMusicStream(music[p.Clip]);
            }
        }
        foreach (var s in gone)
        {
            Stop(s);
        }
    }

    Music MusicOf(string name)
    {
        if (!music.TryGetValue(name, out var m))
        {
            m = Raylib.LoadMusicStreamFromMemory(".wav", ClipSynth.ToWav(ClipSynth.Synthesize(name)));
            m.Looping = true;
            music[name] = m;
        }
        return m;
    }

    Voice? VoiceOf(string name)
    {
        if (sounds.TryGetValue(name, out var v))
        {
            return v;
        }
        var pcm = ClipSynth.ToPcm(ClipSynth.Synthesize(name));
        Raylib_cs.Sound sound;
        fixed (short* data = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = ClipSynth.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(sound))
        {
            sounds[name] = null!;
            return null;
        }
        var copies = new Raylib_cs.Sound[Voices];
        copies[0] = sound;
        for (var i = 1; i < Voices; i++)
        {
            copies[i] = Raylib.LoadSoundAlias(sound);
        }
        v = new Voice(copies);
        sounds[name] = v;
        return v;
    }

    public void Dispose()
    {
        if (opening != null)
        {
            // Opened for a window whose content was never loaded: closed as it would be once taken.
            ready = opening.GetAwaiter().GetResult().Ready;
            opening = null;
        }
        if (!ready)
        {
            return;
        }
        foreach (var v in sounds.Values)
        {
            v?.Unload();
        }
        foreach (var m in music.Values)
        {
            Raylib.UnloadMusicStream(m);
        }
        sounds.Clear();
        music.Clear();
        Raylib.CloseAudioDevice();
        ready = false;
    }

    readonly record struct Playing(string Clip, bool IsMusic, Raylib_cs.Sound Sound);

    sealed class Voice(Raylib_cs.Sound[] copies)
    {
        int next;

        public Raylib_cs.Sound Next()
        {
            var s = copies[next];
            next = (next + 1) % copies.Length;
            return s;
        }

        public void Unload()
        {
            for (var i = 1; i < copies.Length; i++)
            {
                Raylib.UnloadSoundAlias(copies[i]);
            }
            Raylib.UnloadSound(copies[0]);
        }
    }
}
