/*
 * Checks how a played AudioSource reaches the engine: one-shot sounds join a pending queue, while
 * a loop just reports IsPlaying until its object is destroyed. The cases share one host, so the
 * later counts build on the three requests queued first.
 */
using Fivefold.Engine;
using static Fivefold.Engine.Tests.Fixtures;

namespace Fivefold.Engine.Tests.Audio;

public class AudioSourceTests
{
    [Fact]
    public void Play_queues_the_clip_at_its_volume_and_loops_stop_with_their_object()
    {
        var host = Host(_ => { });
        var scene = host.Scene;
        var source = scene.CreateObject("piece").AddComponent<AudioSource>();
        source.Clip = "place";
        source.Volume = 0.4f;
        source.Play();
        source.Volume = 3f;   // clamped
        source.Play();
        source.Volume = -1f;
        source.Volume = float.NaN; // ignored
        source.Play();
        // Each request keeps the volume set when Play was called: 3 became 1, -1 became 0, and NaN
        // left that 0 in place.
        Assert.Equal(new[] { new SoundRequest("place", 0.4f), new SoundRequest("place", 1f), new SoundRequest("place", 0f) },
            host.Engine.Audio.Pending);

        var music = scene.CreateObject("music").AddComponent<AudioSource>();
        music.Loop = true;
        music.Play();
        Assert.True(music.IsPlaying);
        Assert.Equal(3, host.Engine.Audio.Pending.Count); // loops are polled by the host, not queued
        scene.Destroy(music.GameObject);
        Assert.False(music.IsPlaying);

        var template = Scene.CreateTemplate("t").AddComponent<AudioSource>();
        template.Play(); // a template has no scene to sound in
        Assert.Equal(3, host.Engine.Audio.Pending.Count);
    }
}
