using System.Buffers.Binary;
using Livewall.Engine.Rendering;

namespace Livewall.Engine;

/// <summary>
/// A sound file of a bundle, kept encoded. Format, channels, rate and length are read from WAV and Ogg Vorbis
/// headers; for other formats they are 0 (unknown).
/// </summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, byte[] data, string format)
    {
        Name = name;
        Data = data;
        Format = format;
        if (format == "wav") ReadWav(data);
        else if (format == "ogg") ReadOgg(data);
    }

    public byte[] Data { get; }

    /// <summary>"wav", "ogg", "mp3".</summary>
    public string Format { get; }

    public int Channels { get; private set; }

    public int Frequency { get; private set; }

    public long Samples { get; private set; }

    /// <summary>Seconds; 0 when unknown.</summary>
    public float Length => Frequency > 0 ? (float)((double)Samples / Frequency) : 0f;

    private void ReadWav(ReadOnlySpan<byte> d)
    {
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");
        int blockAlign = 0;
        for (int at = 12; at + 8 <= d.Length;)
        {
            var id = d.Slice(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(at + 4, 4));
            int body = at + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= d.Length)
            {
                Channels = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 2, 2));
                Frequency = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(body + 4, 4)));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(body + 12, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                long bytes = Math.Min(size, d.Length - body);
                Samples = blockAlign > 0 ? bytes / blockAlign : 0;
                return;
            }
            long next = body + size + (size & 1);
            if (next > d.Length) break;
            at = (int)next;
        }
        if (blockAlign == 0) throw new InvalidDataException("WAVE file without a format chunk");
    }

    private void ReadOgg(ReadOnlySpan<byte> d)
    {
        // Identification header of the first page: "\x01vorbis", version, channels, rate.
        int id = d.IndexOf("\u0001vorbis"u8);
        if (d.Length < 4 || !d[..4].SequenceEqual("OggS"u8) || id < 0 || id + 16 > d.Length) throw new InvalidDataException("not an Ogg Vorbis file");
        Channels = d[id + 11];
        Frequency = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(d.Slice(id + 12, 4)));
        // The last page's granule position is the stream's sample count.
        int last = d.LastIndexOf("OggS"u8);
        if (last >= 0 && last + 14 <= d.Length)
        {
            long granule = BinaryPrimitives.ReadInt64LittleEndian(d.Slice(last + 6, 8));
            Samples = granule > 0 ? granule : 0;
        }
    }
}

/// <summary>
/// Plays an <see cref="AudioClip"/>: the playback state and clock (time, looping, end of clip). The engine has no
/// sound output of its own; a backend that plays sound reads these fields.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public bool playOnAwake = true;
    public bool loop;
    public float volume = 1f;
    public float pitch = 1f;
    public bool mute;

    private bool _paused;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; set; }

    public void Play()
    {
        Time = 0;
        _paused = false;
        IsPlaying = clip is not null;
    }

    public void Stop()
    {
        IsPlaying = false;
        _paused = false;
        Time = 0;
    }

    public void Pause()
    {
        if (IsPlaying) _paused = true;
        IsPlaying = false;
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        IsPlaying = clip is not null;
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && !IsPlaying && !_paused) Play();
    }

    protected internal override void OnDisable()
    {
        IsPlaying = false;
        _paused = false;
    }

    protected internal override void Update()
    {
        if (!IsPlaying || clip is null) return;
        Time += gameObject.engine.Clock.DeltaTime * pitch;
        float length = clip.Length;
        if (length <= 0 || Time < length) return;
        if (loop) Time %= length;
        else Stop();
    }
}

/// <summary>A video file of a bundle, kept encoded.</summary>
public sealed class VideoClip : EngineObject
{
    public VideoClip(string name, byte[] data, string format)
    {
        Name = name;
        Data = data;
        Format = format;
    }

    public byte[] Data { get; }

    public string Format { get; }
}

/// <summary>
/// Plays a <see cref="VideoClip"/> or a URL into <see cref="targetTexture"/>: the playback state and clock. The engine
/// decodes no video itself; a backend that does reads these fields and fills the target.
/// </summary>
public sealed class VideoPlayer : Component
{
    public VideoClip? clip;
    public string url = "";
    public bool playOnAwake = true;
    public bool isLooping;
    public float playbackSpeed = 1f;
    public RenderTexture? targetTexture;

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    public double Time { get; set; }

    public void Play()
    {
        IsPlaying = clip is not null || url.Length > 0;
        IsPaused = false;
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        Time = 0;
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && !IsPlaying) Play();
    }

    protected internal override void OnDisable() => IsPlaying = false;

    protected internal override void Update()
    {
        if (IsPlaying) Time += gameObject.engine.Clock.DeltaTime * playbackSpeed;
    }
}
