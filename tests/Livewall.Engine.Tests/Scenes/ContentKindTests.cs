/*
 * Plays animation, sound and video components in a test engine and checks what they report after a
 * chosen amount of time. A test either writes a bundle folder, loads its scene "S" and looks
 * objects up by name, or builds clips and components directly in code. Time advances through
 * _t.Frames(count, seconds), so the expected poses and play positions can be worked out by hand.
 * The byte builders at the end produce the sound files, whose headers carry the lengths that the
 * audio test expects.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Livewall.Engine.Tests.Scenes;

/// <summary>Animation, sound and video content that bundle scenes may carry.</summary>
[Collection(ProcessWide.Name)]
public class ContentKindTests : IDisposable
{
    /// <summary>
    /// xUnit creates this class anew for every test case, so each gets its own engine and data
    /// folder. Object lookup is static, and sharing the ProcessWide collection keeps these tests
    /// from running at the same time as others in it.
    /// </summary>
    private readonly TestEngine _t = new();
    private readonly string _root;

    public ContentKindTests()
    {
        Bundles.EnsureRegistered();
        _root = Path.Combine(_t.DataDir, "src");
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Each key starts with its time, followed by the value: three numbers for a vector, 0 or 1 for
    /// active. Paths are relative to the object that holds the Animation, and a track without a
    /// path moves that object itself. The last key time, 2, becomes the clip length.
    /// </summary>
    private const string Anim = """
        { "wrap": "Loop", "tracks": [
          { "path": "Hand", "property": "position", "keys": [[0, 0, 0, 0], [1, 0, 2, 0], [2, 0, 0, 0]] },
          { "property": "rotation", "keys": [[0, 0, 0, 0], [2, 0, 0, -360]] },
          { "path": "Hand/Tip", "property": "active", "keys": [[0, 1], [0.5, 0], [1.5, 1]] } ] }
        """;

    [Fact]
    public void Animation_samples_its_clip_on_the_object_tree_as_frames_run()
    {
        var dir = Bundles.SceneDir(_root, """
            { "objects": [ { "name": "Clock", "components": [ { "type": "Animation", "fields": { "clip": "a/spin.anim.json" } } ],
              "children": [ { "name": "Hand", "children": [ { "name": "Tip" } ] } ] } ] }
            """, ("a/spin.anim.json", Anim));
        _t.Engine.SceneManager.LoadBundleFromDirectory(dir);
        Assert.True(_t.Engine.SceneManager.LoadScene("S"));
        var clock = GameObject.Find("Clock")!;
        var hand = clock.Transform.Find("Hand")!;
        var tip = hand.Find("Tip")!.GameObject;
        var anim = clock.GetComponent<Animation>()!;
        Assert.True(anim.IsPlaying);
        Assert.Equal(2f, anim.clip!.Length);

        // A quarter of the clip has passed. Hand is halfway from 0 to 2, so Y is 1; the rotation
        // is at -90 degrees, which reads back as 270; and the active track has just reached its
        // key at 0.5, which switches Tip off.
        _t.Frames(2, 0.25f);                                       // t = 0.5
        Assert.Equal(1f, hand.LocalPosition.Y, 4);
        Assert.Equal(360f - 90f, clock.Transform.LocalEulerAngles.Z, 2);
        Assert.False(tip.ActiveSelf);
        // Y is 1 again, this time on the way down from 2 to 0, and the key at 1.5 turns Tip back
        // on. Tip was inactive until now, so the track must still reach inactive objects.
        _t.Frames(4, 0.25f);                                       // t = 1.5
        Assert.Equal(1f, hand.LocalPosition.Y, 4);
        Assert.True(tip.ActiveSelf);
        _t.Frames(3, 0.25f);                                       // t = 2.25 wraps to 0.25
        Assert.Equal(0.5f, hand.LocalPosition.Y, 4);
    }

    /// <summary>
    /// The clip rises to 2 at one second and is back at 0 after two. At 3 s Once has ended and
    /// ClampForever holds the last key, so both give 0 but only the latter still plays. At 2.5 s
    /// PingPong runs back to 1.5 and Loop wraps to 0.5, and Y is 1 at either time.
    /// </summary>
    [Theory]
    [InlineData("Once", 3f, 0f, false)]
    [InlineData("ClampForever", 3f, 0f, true)]
    [InlineData("PingPong", 2.5f, 1f, true)]
    [InlineData("Loop", 2.5f, 1f, true)]
    public void Wrap_modes_decide_the_pose_and_whether_playing_goes_on(string wrap, float time, float y, bool playing)
    {
        var clip = new AnimationClip("c", 2f, Enum.Parse<AnimationWrap>(wrap),
            [new AnimationTrack("", AnimatedProperty.Position, [0, 1, 2], [Vector3.Zero, new Vector3(0, 2, 0), Vector3.Zero])]);
        var go = new GameObject("g");
        var anim = go.AddComponent<Animation>();
        anim.Play(clip);
        // A frame of zero length lets the component run once without moving the clip on, so the
        // next frame alone supplies the play time under test.
        _t.Frames(1, 0f);
        _t.Frames(1, time);
        Assert.Equal(y, go.Transform.LocalPosition.Y, 4);
        Assert.Equal(playing, anim.IsPlaying);
    }

    [Fact]
    public void Animator_starts_its_default_state_and_switches_by_name()
    {
        var a = new AnimationClip("Idle", 1f, AnimationWrap.Loop, [new AnimationTrack("", AnimatedProperty.Scale, [0], [new Vector3(1)])]);
        var b = new AnimationClip("Big", 1f, AnimationWrap.Loop, [new AnimationTrack("", AnimatedProperty.Scale, [0], [new Vector3(3)])]);
        var go = new GameObject("g");
        // Activation is held back so that states and defaultState are in place before the animator
        // starts; without this it would start while both were still unset.
        _t.Engine.BeginDeferredActivation();
        var animator = go.AddComponent<Animator>();
        animator.states = [a, b];
        animator.defaultState = "Big";
        _t.Engine.EndDeferredActivation();
        Assert.Equal("Big", animator.CurrentState);
        Assert.Equal(new Vector3(3), go.Transform.LocalScale);
        Assert.True(animator.Play("Idle"));
        // The new pose is there straight after Play, with no frame run in between.
        Assert.Equal(new Vector3(1), go.Transform.LocalScale);
        // An unknown state returns false and leaves the current one playing, as the next check
        // confirms.
        using (new LogCapture()) Assert.False(animator.Play("Run"));
        Assert.Equal("Idle", animator.CurrentState);
        animator.SetTrigger("jump");
        // Reading a trigger also clears it, so the second read gives false.
        Assert.True(animator.ConsumeTrigger("jump"));
        Assert.False(animator.ConsumeTrigger("jump"));
    }

    [Fact]
    public void Sound_headers_give_length_and_a_source_stops_at_the_end_unless_looping()
    {
        var dir = Bundles.SceneDir(_root, """
            { "objects": [
              { "name": "Once", "components": [ { "type": "AudioSource", "fields": { "clip": "s/beep.wav" } } ] },
              { "name": "Loop", "components": [ { "type": "AudioSource", "fields": { "clip": "s/beep.wav", "loop": true } } ] },
              { "name": "Music", "components": [ { "type": "AudioSource", "fields": { "clip": "s/tune.ogg", "playOnAwake": false } } ] },
              { "name": "Film", "components": [ { "type": "VideoPlayer", "fields": { "clip": "v/intro.mp4", "playbackSpeed": 2 } } ] } ] }
            """);
        // The binary files are written separately because SceneDir takes its extra files as text.
        // They must exist before the bundle is loaded.
        Directory.CreateDirectory(Path.Combine(dir, "s"));
        File.WriteAllBytes(Path.Combine(dir, "s", "beep.wav"), Wav(channels: 2, rate: 8000, frames: 4000));
        File.WriteAllBytes(Path.Combine(dir, "s", "tune.ogg"), Ogg(channels: 1, rate: 44100, samples: 441000));
        Directory.CreateDirectory(Path.Combine(dir, "v"));
        File.WriteAllBytes(Path.Combine(dir, "v", "intro.mp4"), [0, 0, 0, 24]);
        _t.Engine.SceneManager.LoadBundleFromDirectory(dir);
        using var log = new LogCapture();
        Assert.True(_t.Engine.SceneManager.LoadScene("S"), log.All);

        var once = GameObject.Find("Once")!.GetComponent<AudioSource>()!;
        var loop = GameObject.Find("Loop")!.GetComponent<AudioSource>()!;
        // 4000 frames at 8000 per second make 0.5 s. A frame covers both channels, so stereo does
        // not double the length.
        Assert.Equal((2, 8000, 0.5f), (once.clip!.Channels, once.clip.Frequency, once.clip.Length));
        var music = GameObject.Find("Music")!.GetComponent<AudioSource>()!;
        Assert.Equal((1, 44100, 10f), (music.clip!.Channels, music.clip.Frequency, music.clip.Length));
        Assert.False(music.IsPlaying);
        Assert.True(once.IsPlaying);

        _t.Frames(3, 0.2f);                                        // 0.6 s: past the 0.5 s clip
        Assert.False(once.IsPlaying);
        Assert.True(loop.IsPlaying);
        // 0.6 s wraps to about 0.1 s in a clip of 0.5 s.
        Assert.InRange(loop.Time, 0f, 0.5f);
        var film = GameObject.Find("Film")!.GetComponent<VideoPlayer>()!;
        Assert.True(film.IsPlaying);
        // Three frames of 0.2 s at playbackSpeed 2 give 1.2 s. The film is a four-byte file, so
        // its time comes from the frames run and not from decoded pictures.
        Assert.Equal(1.2, film.Time, 3);
    }

    [Fact]
    public void Broken_sound_file_is_a_load_error_at_its_field()
    {
        // The file has the RIFF tag but WAVX where WAVE belongs, so checking the first four bytes
        // alone would let it through.
        var dir = Bundles.SceneDir(_root, """{ "objects": [ { "name": "A", "components": [ { "type": "AudioSource", "fields": { "clip": "bad.wav" } } ] } ] }""",
            ("bad.wav", "RIFF....WAVX"));
        _t.Engine.SceneManager.LoadBundleFromDirectory(dir);
        using var log = new LogCapture();
        Assert.False(_t.Engine.SceneManager.LoadScene("S"));
        Assert.Contains(log.Errors, e => e.StartsWith("S.scene.json: $.objects[0].components[0].fields.clip: ", StringComparison.Ordinal) && e.Contains("not a RIFF/WAVE file", StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds a 16-bit PCM file with a 44-byte header and silent samples. For 2 channels and 4000
    /// frames, block is 4 bytes and data is 16000.
    /// </summary>
    private static byte[] Wav(int channels, int rate, int frames)
    {
        int block = channels * 2, data = frames * block;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the tag and the size field itself, so it is the file length
        // less 8: 36 header bytes plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * block);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)block);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        return b;
    }

    /// <summary>
    /// Builds just the parts needed to work out a length: a first page with the Vorbis
    /// identification packet, filler, and a last page header. The length is the sample position in
    /// the last page divided by the rate, here 441000 / 44100 = 10 s.
    /// </summary>
    private static byte[] Ogg(int channels, int rate, long samples)
    {
        // The page header takes 27 bytes plus one segment table byte, so the 30-byte packet starts
        // at 28. Within it, the channel count is at 11 and the rate at 12, after the type byte,
        // "vorbis" and a four-byte version.
        var first = new byte[28 + 30];
        "OggS"u8.CopyTo(first);
        "\u0001vorbis"u8.CopyTo(first.AsSpan(28));
        first[28 + 11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(first.AsSpan(28 + 12), rate);
        var last = new byte[27];
        "OggS"u8.CopyTo(last);
        // Offset 6 of an Ogg page holds its 64-bit granule position, which for Vorbis counts
        // samples per channel.
        BinaryPrimitives.WriteInt64LittleEndian(last.AsSpan(6), samples);
        return [.. first, .. new byte[100], .. last];
    }
}
