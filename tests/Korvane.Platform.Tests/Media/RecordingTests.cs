/*
 * Records videos through ViewRecording and VideoEncoder, then reads the finished files back to
 * check size, rate, length, sound and colours. A recording follows a fixed path: Advance tells how
 * many video frames are due, a rented buffer is filled and submitted for that many, and StopAsync
 * and Complete end it before its task is awaited. Other tests make the encoder fall behind or kill
 * it, to check the drop counts and that no file stays. The scene's sound mix and the PNG and JPEG
 * encoders are tested directly, without a recording.
 */
using System.Diagnostics;
using Korvane.Engine;
using Korvane.Platform.Pictures;
using Korvane.Platform.Video;

namespace Korvane.Platform.Tests.Media;

public sealed class RecordingTests : IDisposable
{
    /// <summary>
    /// Each test gets its own folder, because xUnit creates the class per test. The checks for
    /// leftover files rely on that.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Frames are drawn at 60 per second into a video of 30, so only about every second Advance
    /// returns a slot, and a buffer is rented only then. 90 frames last 1.5 s and give 1.5 × 30 =
    /// 45 slots.
    /// </summary>
    [FfmpegFact]
    public async Task A_recording_has_its_size_rate_length_and_sound_and_shows_what_was_handed_in()
    {
        var path = _folder.File("clip.mp4");
        var world = new World();
        var tone = new SceneObject("Tone", world).AddComponent<AudioSource>();
        tone.Clip = Tone(440, 2);
        tone.Loop = true;
        tone.Play();

        using (var recording = new ViewRecording(Options(path, sceneAudio: true), bottomUp: false))
        {
            // 1.5 s of frames at 60 per second: red, then green from 0.75 s.
            for (var frame = 0; frame < 90; frame++)
            {
                // The world ticks by the same step that is passed to Advance, so sound and picture
                // cover the same stretch of time.
                world.Tick(1f / 60f);
                var slots = recording.Advance(world, 1f / 60f);
                if (slots > 0)
                {
                    var buffer = await WaitForBuffer(recording);
                    Fill(buffer, frame < 45 ? (byte)220 : (byte)20, frame < 45 ? (byte)20 : (byte)220);
                    recording.Submit(buffer, slots);
                }
            }

            Assert.Equal(45, recording.FrameSlots);
            // The task is kept here and awaited only after Complete has been called; the finished
            // path is its result.
            var done = recording.StopAsync();
            recording.Complete();
            Assert.Equal(path, await done.WaitAsync(TimeSpan.FromMinutes(2)));
            // WaitForBuffer waits for a free buffer where a live view would drop the frame, so
            // none may be lost here.
            Assert.Equal(0, recording.FramesDropped);
        }

        var streams = TestClips.Streams(path);
        var video = Assert.Single(streams, s => s.Type == "video");
        Assert.Equal(("h264", 64, 48), (video.Codec, video.Width, video.Height));
        Assert.Equal(30, video.FrameRate, 2);
        Assert.Equal(45, video.Frames);
        var audio = Assert.Single(streams, s => s.Type == "audio");
        Assert.Equal("aac", audio.Codec);
        // Sound is coded in blocks of samples, so its length is only near 1.5 s.
        Assert.InRange(audio.Duration, 1.4, 1.6);

        // Both times lie well away from the change of colour at 0.75 s. The limits of 180 and 60
        // leave room for lossy coding around 220 and 20.
        var early = TestClips.FrameAt(path, 0.3, 64, 48);
        var late = TestClips.FrameAt(path, 1.2, 64, 48);
        Assert.True(early[0] > 180 && early[1] < 60, "red first");
        Assert.True(late[1] > 180 && late[0] < 60, "green later");
        // Names that start with a dot must be gone once the recording is finished.
        Assert.Empty(Directory.GetFiles(_folder.Path, ".*"));
    }

    [FfmpegFact]
    public async Task A_view_drawn_slower_than_the_rate_repeats_its_pictures_and_keeps_the_length()
    {
        var path = _folder.File("slow.mp4");
        var world = new World();
        using (var recording = new ViewRecording(Options(path), bottomUp: true))
        {
            // 10 frames a second into a 30 a second video.
            for (var frame = 0; frame < 10; frame++)
            {
                // Each step of 0.1 s covers 3 slots at 30 per second, so one picture is submitted
                // for three video frames: 10 × 3 = 30, or 1 s.
                var slots = recording.Advance(world, 0.1f);
                var buffer = await WaitForBuffer(recording);
                Fill(buffer, 128, 128);
                recording.Submit(buffer, slots);
            }

            var done = recording.StopAsync();
            recording.Complete();
            await done.WaitAsync(TimeSpan.FromMinutes(2));
        }

        var video = Assert.Single(TestClips.Streams(path), s => s.Type == "video");
        Assert.InRange(video.Frames, 29, 31);
        Assert.DoesNotContain(TestClips.Streams(path), s => s.Type == "audio");
    }

    /// <summary>
    /// The loop hands in 300 frames without a pause, far faster than they can be encoded. A null
    /// from RentBuffer means that none is free, and Drop then accounts for the frame.
    /// </summary>
    [FfmpegFact]
    public async Task An_encoder_that_falls_behind_drops_frames_counts_them_and_holds_its_memory()
    {
        var path = _folder.File("busy.mp4");
        var encoder = VideoEncoder.Start(new VideoEncoderOptions { Width = 640, Height = 480, FrameRate = 30, OutputPath = path, QueueFrames = 2 });
        // Counts distinct arrays by identity, whatever they contain. With a queue of 2, no more
        // than 4 may ever be handed out, so buffers have to be reused.
        var rented = new HashSet<byte[]>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < 300; i++)
        {
            if (encoder.RentBuffer() is { } buffer)
            {
                rented.Add(buffer);
                encoder.Submit(buffer);
            }
            else
            {
                encoder.Drop();
            }
        }

        Assert.True(encoder.FramesDropped > 0);
        Assert.InRange(rented.Count, 1, 4);
        await encoder.FinishAsync().WaitAsync(TimeSpan.FromMinutes(2));
        // Dropped frames still take their place in the video, so 300 are written and the length
        // stays 10 s.
        Assert.Equal(300, encoder.FramesWritten);
        Assert.InRange(Assert.Single(TestClips.Streams(path), s => s.Type == "video").Frames, 299, 301);
        encoder.Dispose();
    }

    [FfmpegFact]
    public async Task An_encoder_killed_mid_recording_fails_and_leaves_no_file()
    {
        var path = _folder.File("killed.mp4");
        var world = new World();
        var recording = new ViewRecording(Options(path, sceneAudio: true), bottomUp: false);
        for (var frame = 0; frame < 10; frame++)
        {
            var slots = recording.Advance(world, 1f / 30f);
            var buffer = await WaitForBuffer(recording);
            recording.Submit(buffer, slots);
        }

        // Only an ffmpeg whose command line names this test's folder is killed; encoders of tests
        // running at the same time are left alone.
        foreach (var p in Process.GetProcessesByName("ffmpeg").Where(p => Arguments(p).Contains(_folder.Path, StringComparison.Ordinal)))
        {
            p.Kill();
        }

        // The failure shows only some time after the kill, so frames keep coming for up to 30 s
        // until it is noticed.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!recording.HasFailed && DateTime.UtcNow < until)
        {
            var slots = recording.Advance(world, 1f / 30f);
            // This doesn't wait for a buffer as the loop above does, because a dead encoder may
            // never free one.
            if (recording.RentBuffer() is { } b)
            {
                recording.Submit(b, slots);
            }

            await Task.Delay(10);
        }

        Assert.True(recording.HasFailed);
        var done = recording.StopAsync();
        recording.Complete();
        await Assert.ThrowsAsync<MediaException>(() => done.WaitAsync(TimeSpan.FromMinutes(1)));
        recording.Dispose();
        // Checked after Dispose and in subfolders too, so a partial file would be found as well.
        Assert.Empty(Directory.GetFiles(_folder.Path, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Odd_sizes_are_refused()
    {
        var e = Assert.Throws<MediaException>(() => VideoEncoder.Start(new VideoEncoderOptions { Width = 641, Height = 480, FrameRate = 30, OutputPath = _folder.File("odd.mp4") }));
        Assert.Contains("even", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_scene_mix_follows_each_source_volume_mute_and_loop()
    {
        var world = new World();
        // One second of sound in which each sample equals its own time in seconds, so a mixed
        // value tells which moment of the clip it came from.
        var ramp = new float[1000];
        for (var i = 0; i < ramp.Length; i++)
        {
            ramp[i] = i / 1000f;
        }

        var source = new SceneObject("Ramp", world).AddComponent<AudioSource>();
        source.Clip = new SoundClip("ramp", ramp, 1, 1000);
        source.Volume = 0.5f;
        source.Loop = true;
        source.Play();
        var mix = new SceneAudioMix(sampleRate: 1000, channels: 2);
        // 100 sample frames of 2 channels, or 0.1 s at 1000 per second. Index 198 is the left
        // channel of the last one.
        var output = new float[200];

        world.Tick(0.1f);
        mix.Mix(world, output);

        // 100 sample frames from 0 to 0.1 s of the ramp, on both channels, at half volume.
        Assert.Equal(0.5f * 0.0005f, output[0], 3);
        Assert.Equal(output[0], output[1]);
        Assert.Equal(0.5f * 0.0995f, output[198], 3);

        source.Mute = true;
        world.Tick(0.1f);
        mix.Mix(world, output);
        // The buffer still holds the previous mix, so this also shows that Mix overwrites it and
        // doesn't add to it.
        Assert.All(output, v => Assert.Equal(0f, v));

        // Round the end of the clip: the last samples, then the first ones again.
        source.Mute = false;
        // From 0.95 s, the first 50 frames run to the clip's end, starting at 0.95 × 0.5 = 0.475.
        // The other 50 start again at 0 and end near 0.049 × 0.5 = 0.025.
        source.Time = 0.95f;
        world.Tick(0.1f);
        mix.Mix(world, output);
        Assert.True(output[0] > 0.45f, output[0].ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(output[198] < 0.05f, output[198].ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Png_photos_read_back_exactly()
    {
        var picture = new Texture2D(5, 3);
        for (var i = 0; i < picture.Pixels.Length; i++)
        {
            // The cast wraps past 255, for example 7 × 37 + 11 = 270 becomes 14. Neighbouring
            // bytes differ, so swapped channels or shifted rows would show.
            picture.Pixels[i] = (byte)((i * 37) + 11);
        }

        var back = PictureDecoder.Decode(PictureEncoder.EncodePng(picture), "back");
        Assert.Equal(picture.Pixels, back.Pixels);
    }

    [FfmpegFact]
    public void Jpeg_photos_read_back_closely()
    {
        var picture = new Texture2D(64, 32);
        picture.Fill(Color.FromBytes(200, 40, 90));
        var jpeg = PictureEncoder.EncodeJpeg(picture);
        Assert.True(PictureDecoder.IsJpeg(jpeg));
        var pixel = PictureDecoder.Decode(jpeg, "back").GetPixel(10, 10);
        Assert.InRange(pixel.R * 255, 190, 210);
        Assert.InRange(pixel.G * 255, 30, 50);
    }

    private static ViewRecordingOptions Options(string path, bool sceneAudio = false) =>
        new() { Width = 64, Height = 48, FrameRate = 30, OutputPath = path, SceneAudio = sceneAudio };

    /// <summary>
    /// Tries 6000 times with 10 ms between, so it gives up after a minute at the earliest and a
    /// stuck encoder can't hang the run.
    /// </summary>
    private static async Task<byte[]> WaitForBuffer(ViewRecording recording)
    {
        for (var i = 0; i < 6000; i++)
        {
            if (recording.RentBuffer() is { } buffer)
            {
                return buffer;
            }

            await Task.Delay(10);
        }

        throw new TimeoutException("the encoder never freed a buffer");
    }

    /// <summary>
    /// Four bytes a pixel, with blue fixed at 40 and full alpha; the checks on the video look only
    /// at red and green.
    /// </summary>
    private static void Fill(byte[] rgba, byte red, byte green)
    {
        for (var i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = red;
            rgba[i + 1] = green;
            rgba[i + 2] = 40;
            rgba[i + 3] = 255;
        }
    }

    /// <summary>
    /// A mono sine at half amplitude. 440 Hz over 2 s is 880 whole cycles, so the loop has no jump
    /// at its seam.
    /// </summary>
    private static SoundClip Tone(double hz, double seconds)
    {
        var samples = new float[(int)(seconds * 48000)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (float)(0.5 * Math.Sin(2 * Math.PI * hz * i / 48000));
        }

        return new SoundClip("tone", samples, 1, 48000);
    }

    /// <summary>
    /// Linux keeps the arguments in this file, separated by NUL characters. A process that has
    /// ended, or a system without /proc, gives an empty string, which the caller's filter then
    /// passes over.
    /// </summary>
    private static string Arguments(Process p)
    {
        try
        {
            return File.ReadAllText($"/proc/{p.Id}/cmdline").Replace('\0', ' ');
        }
        catch (IOException)
        {
            return string.Empty;
        }
    }
}
