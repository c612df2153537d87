using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Emberhold.Engine;
using Raylib_cs;

namespace Emberhold.Desktop;

/// <summary>
/// Plays the game's clips through Raylib. A looping source (the music) plays as a stream that loops inside
/// the mixer, so the seam is sample-exact; restarting a sound from the frame loop would leave a gap of up
/// to a frame. Other sources play through their own alias of the clip's sound, and one-shots through a
/// small pool of aliases so they overlap. Without an audio device everything plays silently (aliases
/// would crash there), and the play state is still kept for the game to ask about.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private sealed class SourceState
    {
        public AudioClip clip = null!;
        public Sound sound;
        public bool loop;
        public bool stopped;
        // A looping source: the stream, and the WAV bytes it keeps reading (native memory, freed with it).
        public bool streamed;
        public Music music;
        public byte* wav;

        public void Reset()
        {
            clip = null!;
            sound = default;
            music = default;
            wav = null;
            loop = stopped = streamed = false;
        }
    }

    private sealed class ClipSounds
    {
        public Sound sound;
        public readonly List<Sound> aliases = new();
        public int next;
    }

    private const int OneShotVoices = 6;
    private readonly bool ready;
    private readonly Dictionary<AudioClip, ClipSounds> clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, SourceState> sources = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<AudioSource> silentPlaying = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> finished = new();
    // PERF: sources come and go with the units and enemies that own them; their states are reused.
    private readonly Stack<SourceState> spareStates = new();

    public bool Ready => ready;

    public RaylibAudio()
    {
        if (!SoundCardLikely())
        {
            // Opening ALSA with no card only fills the terminal with its errors; the result is the same.
            Log.Info("no audio device: playing silently");
            return;
        }
        Raylib.InitAudioDevice();
        ready = Raylib.IsAudioDeviceReady();
        if (!ready) Log.Info("no audio device: playing silently");
        // The first loop is wanted as soon as a run starts; the logo and title give its worker time.
        else
        {
            Content.Sounds.RenderMusicAhead(0);
            _ = Content.Sounds.RenderEffectsAhead();
        }
    }

    /// <summary>False only when Linux plainly has no sound card and no ALSA configuration of its own.</summary>
    internal static bool SoundCardLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            string home = Environment.GetEnvironmentVariable("HOME") ?? "";
            if (File.Exists("/etc/asound.conf") || (home.Length > 0 && File.Exists(Path.Combine(home, ".asoundrc")))) return true;
            if (Environment.GetEnvironmentVariable("PULSE_SERVER") is not null) return true;
            string runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") ?? "";
            if (runtime.Length > 0 && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")))) return true;
            // No sound in the kernel at all, or ALSA says it has no cards.
            if (!File.Exists("/proc/asound/cards")) return false;
            return !File.ReadAllText("/proc/asound/cards").Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
        }
        catch (IOException)
        {
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
    }

    private ClipSounds SoundsOf(AudioClip clip)
    {
        if (clips.TryGetValue(clip, out ClipSounds? cs)) return cs;
        float[] x = clip.samples;
        int channels = Math.Max(1, clip.channels), frames = x.Length / channels;
        // PERF: the samples pass through native memory; a clip's PCM would be garbage at once (large ones
        // straight into the large object heap).
        int count = frames * channels;
        short* p = (short*)NativeMemory.Alloc((nuint)Math.Max(1, count), sizeof(short));
        Sound sound;
        try
        {
            for (int i = 0; i < count; i++) p[i] = (short)(Math.Clamp(x[i], -1f, 1f) * short.MaxValue);
            var wave = new Wave { SampleCount = (uint)frames, SampleRate = (uint)clip.sampleRate, SampleSize = 16, Channels = (uint)channels, Data = p };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        finally
        {
            NativeMemory.Free(p);
        }
        cs = new ClipSounds { sound = sound };
        clips[clip] = cs;
        return cs;
    }

    private static float Gain(AudioSource s, float scale = 1f) => Math.Clamp(AudioMixer.GainOf(s.outputGroup) * s.volume * scale, 0f, 4f);

    /// <summary>Bytes of the clip as a 16-bit PCM WAV file.</summary>
    internal static int WavLength(AudioClip clip) => 44 + clip.samples.Length * 2;

    /// <summary>Writes the clip as a 16-bit PCM WAV file into <paramref name="to"/> (<see cref="WavLength"/> bytes).</summary>
    internal static void WriteWav(AudioClip clip, Span<byte> to)
    {
        float[] x = clip.samples;
        int channels = Math.Max(1, clip.channels), dataBytes = x.Length * 2;
        "RIFF"u8.CopyTo(to);
        BinaryPrimitives.WriteInt32LittleEndian(to[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(to[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(to[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(to[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(to[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(to[24..], clip.sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(to[28..], clip.sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(to[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(to[34..], 16);
        "data"u8.CopyTo(to[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(to[40..], dataBytes);
        Span<short> pcm = MemoryMarshal.Cast<byte, short>(to.Slice(44, dataBytes)); // WAV and the machine: little-endian
        for (int i = 0; i < x.Length; i++) pcm[i] = (short)MathF.Round(Math.Clamp(x[i], -1f, 1f) * short.MaxValue);
    }

    private void Release(SourceState st)
    {
        if (st.streamed)
        {
            Raylib.StopMusicStream(st.music);
            Raylib.UnloadMusicStream(st.music);
            if (st.wav != null) NativeMemory.Free(st.wav);
        }
        else
        {
            Raylib.StopSound(st.sound);
            Raylib.UnloadSoundAlias(st.sound);
        }
        st.Reset();
        spareStates.Push(st);
    }

    private SourceState NewState(AudioClip clip)
    {
        SourceState st = spareStates.Count > 0 ? spareStates.Pop() : new SourceState();
        st.clip = clip;
        return st;
    }

    private SourceState? Stream(AudioSource source)
    {
        // PERF: the stream keeps reading the file, so it lives in native memory until the stream is
        // unloaded; a managed copy of a music loop would land in the large object heap at every change.
        AudioClip clip = source.clip!;
        int length = WavLength(clip);
        byte* wav = (byte*)NativeMemory.Alloc((nuint)length);
        WriteWav(clip, new Span<byte>(wav, length));
        Music music;
        fixed (byte* type = ".wav\0"u8)
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, wav, length);
        if (!Raylib.IsMusicValid(music))
        {
            NativeMemory.Free(wav);
            return null;
        }
        music.Looping = true;
        SourceState st = NewState(clip);
        st.music = music;
        st.wav = wav;
        st.streamed = true;
        return st;
    }

    public void Play(AudioSource source)
    {
        if (source.clip is null) return;
        if (!ready)
        {
            silentPlaying.Add(source);
            return;
        }
        if (sources.TryGetValue(source, out SourceState? st) && (!ReferenceEquals(st.clip, source.clip) || st.streamed != source.loop))
        {
            Release(st);
            sources.Remove(source);
            st = null;
        }
        if (st is null && source.loop)
        {
            st = Stream(source);
            if (st is null) return;
            sources[source] = st;
        }
        if (st is { streamed: true })
        {
            st.loop = true;
            st.stopped = false;
            Raylib.SetMusicVolume(st.music, Gain(source));
            Raylib.SetMusicPitch(st.music, Math.Clamp(source.pitch, 0.1f, 4f));
            Raylib.StopMusicStream(st.music); // from the top, as a sound restarts
            Raylib.PlayMusicStream(st.music);
            return;
        }
        if (st is null)
        {
            ClipSounds cs = SoundsOf(source.clip);
            if (!Raylib.IsSoundValid(cs.sound)) return;
            st = NewState(source.clip);
            st.sound = Raylib.LoadSoundAlias(cs.sound);
            sources[source] = st;
        }
        st.loop = source.loop;
        st.stopped = false;
        Raylib.SetSoundVolume(st.sound, Gain(source));
        Raylib.SetSoundPitch(st.sound, Math.Clamp(source.pitch, 0.1f, 4f));
        Raylib.PlaySound(st.sound);
    }

    public void Stop(AudioSource source)
    {
        silentPlaying.Remove(source);
        if (sources.TryGetValue(source, out SourceState? st))
        {
            st.stopped = true;
            if (!ready) return;
            if (st.streamed) Raylib.StopMusicStream(st.music);
            else Raylib.StopSound(st.sound);
        }
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!ready) return silentPlaying.Contains(source);
        return sources.TryGetValue(source, out SourceState? st) && !st.stopped && (st.loop || st.streamed || Raylib.IsSoundPlaying(st.sound));
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (!ready) return;
        ClipSounds cs = SoundsOf(clip);
        if (!Raylib.IsSoundValid(cs.sound)) return;
        // Reuse a voice that has finished, else add one, else take the oldest.
        Sound voice = default;
        bool found = false;
        for (int i = 0; i < cs.aliases.Count; i++)
        {
            if (!Raylib.IsSoundPlaying(cs.aliases[i]))
            {
                voice = cs.aliases[i];
                found = true;
                break;
            }
        }
        if (!found)
        {
            if (cs.aliases.Count < OneShotVoices)
            {
                voice = Raylib.LoadSoundAlias(cs.sound);
                cs.aliases.Add(voice);
            }
            else
            {
                voice = cs.aliases[cs.next];
                cs.next = (cs.next + 1) % cs.aliases.Count;
            }
        }
        Raylib.SetSoundVolume(voice, Gain(source, volumeScale));
        Raylib.SetSoundPitch(voice, Math.Clamp(source.pitch, 0.1f, 4f));
        Raylib.PlaySound(voice);
    }

    private readonly Dictionary<string, float> groupGains = new();

    // The game writes the mixer every frame; only a change reaches the sources.
    public void SetGroupGain(string group, float gain)
    {
        if (!ready) return;
        if (groupGains.TryGetValue(group, out float last) && last == gain) return;
        groupGains[group] = gain;
        foreach (KeyValuePair<AudioSource, SourceState> kv in sources)
        {
            if (kv.Key.outputGroup != group) continue;
            if (kv.Value.streamed) Raylib.SetMusicVolume(kv.Value.music, Gain(kv.Key));
            else Raylib.SetSoundVolume(kv.Value.sound, Gain(kv.Key));
        }
    }

    /// <summary>Once per picture: loops start again when they reach their end; removed sources let go.</summary>
    public void Update()
    {
        if (!ready) return;
        finished.Clear();
        foreach (KeyValuePair<AudioSource, SourceState> kv in sources)
        {
            SourceState st = kv.Value;
            if (kv.Key.IsDestroyed) finished.Add(kv.Key);
            else if (st.streamed)
            {
                if (!st.stopped) Raylib.UpdateMusicStream(st.music);
            }
            else if (st.loop && !st.stopped && !Raylib.IsSoundPlaying(st.sound)) Raylib.PlaySound(st.sound);
        }
        foreach (AudioSource s in finished)
        {
            Release(sources[s]);
            sources.Remove(s);
        }
    }

    public void Dispose()
    {
        if (ready)
        {
            foreach (SourceState st in sources.Values) Release(st);
            foreach (ClipSounds cs in clips.Values)
            {
                foreach (Sound a in cs.aliases) Raylib.UnloadSoundAlias(a);
                Raylib.UnloadSound(cs.sound);
            }
        }
        sources.Clear();
        clips.Clear();
        if (ready) Raylib.CloseAudioDevice();
    }
}
