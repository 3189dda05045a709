/*
 * Plays generated clips through the video player and checks frames, timing, sound, looping, output
 * targets and error reports. Decoding runs on workers in real time while playback follows the
 * engine clock, so the tests alternate between two steps: Settle waits for the workers with frames
 * of zero length, then Host.Frame moves the engine clock by a known amount. Each clip frame has
 * its own expected colour, which lets AssertShows tell from one pixel which frame is on the
 * texture. The clips are made once and shared by the tests.
 */
using System.Diagnostics;
using Corvel.Engine.Networking;
using Corvel.Engine.UI;
using Corvel.Engine.Video;

namespace Corvel.Engine.Tests.Video;

/// <summary>The video player against real ffmpeg on clips made for the test, moved by the headless host's clock.</summary>
[Collection("Engine")]
public sealed class VideoPlayerTests : IDisposable
{
    /// <summary>
    /// Lazy makes each clip on first use and keeps it for later tests. The arguments give 20 frames
    /// at 10 per second, hence the length of 2.0 s expected below.
    /// </summary>
    private static readonly Lazy<byte[]> Countdown = new(() => SampleVideo.Make(20, 10, withSound: false));
    private static readonly Lazy<byte[]> WithSound = new(() => SampleVideo.Make(20, 10, withSound: true));

    private readonly TestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Each_frame_reaches_the_texture_at_its_time_on_the_engine_clock_and_the_end_is_reported_once()
    {
        var player = NewPlayer(VideoClip.Create("countdown", Countdown.Value));
        // With dropping off, each frame is expected to be shown in turn, which the frame-by-frame
        // loop below depends on.
        player.skipOnDrop = false;
        var (prepared, ends) = (0, 0);
        player.prepareCompleted += _ => prepared++;
        player.loopPointReached += _ => ends++;

        player.Play();
        // Waiting for a full decoder matters as much as preparation: the next step jumps three
        // frames, and those must already be decoded.
        Settle(() => player.isPrepared && player.DecoderFull, "the first frames");

        Assert.Equal(1, prepared);
        Assert.Equal((32u, 24u, 10f, 20ul), (player.width, player.height, player.frameRate, player.frameCount));
        Assert.Equal(2.0, player.length, 3);
        AssertShows(player, 0);

        // One frame of 0.3 s (the engine clamps longer frames to a third of a second) moves three frames on.
        _t.Host.Frame(0.3);
        AssertShows(player, 3);
        Assert.Equal(0.3, player.time, 5);

        // The stopwatch measures real time and keeps a player that never stops from hanging the
        // test; the assertion after the loop then reports it.
        var clock = Stopwatch.StartNew();
        while (player.isPlaying && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Settle(() => player.DecoderFull, "the next frames");
            var before = player.frame;
            _t.Host.Frame(0.1);
            // A step of 0.1 s at 10 frames per second is one frame. The step from 1.9 s to 2.0 s
            // reaches the end, where the last frame, 19, stays.
            Assert.Equal(Math.Min(before + 1, 19), player.frame);
            // Adding 0.1 repeatedly can land just under a frame boundary: a time of 0.39999999
            // gives 3.9999999, which would floor to 3 without the small addition. At 2.0 s the
            // result is 20, so it is capped at 19.
            Assert.Equal(Math.Min(19, (long)Math.Floor(player.time * 10 + 1e-6)), player.frame);
            AssertShows(player, player.frame);
        }

        Assert.False(player.isPlaying);
        Assert.Equal(1, ends);
        AssertShows(player, 19);
        Assert.Equal(2.0, player.time, 5);
        Assert.Empty(_t.Errors);
    }

    [Fact]
    public void Seeking_shows_the_frame_of_that_time_and_a_looping_video_starts_over_after_its_end()
    {
        var player = NewPlayer(VideoClip.Create("countdown", Countdown.Value));
        player.isLooping = true;
        var ends = 0;
        player.loopPointReached += _ => ends++;
        player.Play();
        Settle(() => player.isPrepared, "preparing");

        player.time = 1.5;
        // 1.5 s times 10 frames per second is frame 15. The seek needs the workers, so the frame
        // is awaited and not read at once.
        Settle(() => player.frame == 15, "the frame at 1.5 s");
        AssertShows(player, 15);

        Settle(() => player.DecoderFull, "the frames after 1.5 s");
        // Two steps take the clock from 1.5 s to 2.1 s, past the end at 2.0 s, so the loop point
        // must be reported exactly once.
        _t.Host.Frame(0.3);
        _t.Host.Frame(0.3);
        Assert.Equal(1, ends);
        // Starting over also needs newly decoded frames, so frame 0 may arrive a little after the
        // end was reported.
        Settle(() => player.frame == 0, "the first frame again");
        Assert.True(player.isPlaying);
        AssertShows(player, 0);
    }

    [Fact]
    public void The_sound_track_plays_from_an_audio_source_beside_the_picture_and_pauses_with_it()
    {
        var player = NewPlayer(VideoClip.Create("tone", WithSound.Value));
        player.Play();
        // The sound is decoded apart from the picture, so playing alone does not mean that the
        // audio source has its clip yet.
        Settle(() => player.isPlaying && player.GetComponent<AudioSource>()?.clip is not null, "the decoded sound");

        var sound = player.GetComponent<AudioSource>()!;
        Assert.Equal(1, player.audioTrackCount);
        Assert.Equal((2, 48000), (sound.clip!.channels, sound.clip.frequency));
        // A precision of one decimal leaves room for a sound track slightly longer or shorter than
        // the picture.
        Assert.Equal(2.0, sound.clip.length, 1);
        Assert.True(sound.isPlaying);
        var samples = new float[4800];
        sound.clip.GetData(samples, 4800);
        // ffmpeg's tone is an eighth of full scale, spread over two channels.
        Assert.True(samples.Max() > 0.05f, "the tone is silent");

        player.Pause();
        Assert.False(sound.isPlaying);
        Assert.True(player.isPaused);
    }

    [Fact]
    public void Frames_go_into_a_raw_image_or_a_target_texture_sized_to_the_video()
    {
        var image = new GameObject("screen", typeof(RectTransform)).AddComponent<RawImage>();
        var onImage = NewPlayer(VideoClip.Create("countdown", Countdown.Value));
        onImage.renderMode = VideoRenderMode.RawImage;
        onImage.targetRawImage = image;
        // Made smaller than the video on purpose: the same object must come back as 32 by 24, so
        // the player has to resize it and not replace it.
        var target = new Texture2D(4, 4);
        var onTexture = NewPlayer(VideoClip.Create("countdown", Countdown.Value));
        onTexture.renderMode = VideoRenderMode.RenderTexture;
        onTexture.targetTexture = target;

        onImage.Play();
        onTexture.Play();
        Settle(() => onImage.isPrepared && onTexture.isPrepared, "preparing both");

        Assert.Same(onImage.texture, image.texture);
        Assert.Same(target, onTexture.texture);
        Assert.Equal((32, 24), (target.width, target.height));
        // Pixel (5, 5) lies outside the first 4 by 4 size, so it can hold the colour of frame 0
        // only after the resize.
        Assert.Equal(SampleVideo.ColourOf(0), target.GetPixel32(5, 5));
    }

    [Theory]
    [InlineData("damaged", "cannot be read")]
    [InlineData("ftp", "the url scheme \"ftp\" is not played")]
    [InlineData("outside", "outside the app's folders")]
    [InlineData("no ffmpeg", "ffprobe is not installed")]
    public void A_video_that_cannot_play_raises_one_error_event_and_nothing_throws(string kind, string expected)
    {
        // The gate and the environment variable belong to the whole process; both are saved here
        // and put back in the finally block, even when an assertion fails, so later tests see the
        // usual values.
        var previousGate = LocalFileGate.Check;
        var previousFolder = Environment.GetEnvironmentVariable("CORVEL_FFMPEG_DIR");
        try
        {
            var player = NewPlayer(null);
            switch (kind)
            {
                case "damaged":
                    // The true first 200 bytes followed by zeros give a file that begins like a
                    // video but has no usable content.
                    player.clip = VideoClip.Create("broken", [.. Countdown.Value.Take(200), .. new byte[5000]]);
                    break;
                case "ftp":
                    player.source = VideoSource.Url;
                    player.url = "ftp://example.com/intro.mkv";
                    break;
                case "outside":
                    // The replaced gate throws, and the player must turn that exception into an
                    // error event instead of letting it out.
                    LocalFileGate.Check = path => throw new UnauthorizedAccessException($"{path} is outside the app's folders");
                    player.source = VideoSource.Url;
                    player.url = "/etc/hostname";
                    break;
                default:
                    Environment.SetEnvironmentVariable("CORVEL_FFMPEG_DIR", "/nonexistent-ffmpeg");
                    player.clip = VideoClip.Create("countdown", Countdown.Value);
                    break;
            }

            var errors = new List<string>();
            player.errorReceived += (_, message) => errors.Add(message);
            player.Play();
            Settle(() => errors.Count > 0, "the error event");
            // The extra frames give a repeated error time to show up before the list is checked
            // for a single entry.
            _t.Host.RunFrames(5);

            var error = Assert.Single(errors);
            Assert.Contains(expected, error, StringComparison.Ordinal);
            Assert.False(player.isPrepared);
            Assert.False(player.isPlaying);
            Assert.Contains(_t.Errors, e => e.Contains(expected, StringComparison.Ordinal));
        }
        finally
        {
            LocalFileGate.Check = previousGate;
            Environment.SetEnvironmentVariable("CORVEL_FFMPEG_DIR", previousFolder);
        }
    }

    private static VideoPlayer NewPlayer(VideoClip? clip)
    {
        // The object is inactive while the player is set up, so playOnAwake is already false and
        // the clip is in place when it becomes active.
        var go = new GameObject("intro");
        go.SetActive(false);
        var player = go.AddComponent<VideoPlayer>();
        player.playOnAwake = false;
        player.clip = clip;
        go.SetActive(true);
        return player;
    }

    /// <summary>Runs frames that take no engine time until the workers have done <paramref name="what"/>.</summary>
    private void Settle(Func<bool> condition, string what)
    {
        // The limit is real time, since engine time stands still here. The condition is tested
        // first, so no frame runs when it already holds; otherwise each round sleeps briefly for
        // the workers and runs a zero-length frame so the player can take over their results.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), what + " did not happen within 20 s");
            Thread.Sleep(2);
            _t.Host.Frame(0);
        }
    }

    private static void AssertShows(VideoPlayer player, long frame)
    {
        Assert.Equal(frame, player.frame);
        // Compares the pixel as well as the frame number, since the number could move on while the
        // texture still shows an older picture.
        Assert.Equal(SampleVideo.ColourOf(frame), player.texture!.GetPixel32(3, 3));
    }
}
