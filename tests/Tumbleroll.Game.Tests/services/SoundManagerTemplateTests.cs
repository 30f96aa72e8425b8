/*
 * Instantiates the shipped SoundManager template in a bare test runtime and compares its audio
 * sources with the Sound and Music enums. Both tests walk the same name and source pairs, so a new
 * enum value is covered without a change here. The first test needs the template alone, while the
 * second also needs the generated clips and is skipped without them.
 */
using Tumbleroll.Engine;
using Music = Tumbleroll.SoundManager.Music;
using Sound = Tumbleroll.SoundManager.Sound;

namespace Tumbleroll.Tests.Game.Services;

/// <summary>The shipped sound manager: its template and the clips the generator made for it.</summary>
public sealed class SoundManagerTemplateTests
{
    /// <summary>
    /// Music.None stands for no music and has no source, so it is filtered out before the names are
    /// paired.
    /// </summary>
    private static IEnumerable<(string Name, AudioSource? Source)> Sources(SoundManager manager) =>
        Enum.GetValues<Sound>().Select(s => (s.ToString(), manager.SourceOf(s)))
            .Concat(Enum.GetValues<Music>().Where(m => m != Music.None).Select(m => (m.ToString(), manager.SourceOf(m))));

    private static SoundManager Instantiate(TestRuntime game)
    {
        var template = game.Runtime.Assets.LoadTemplate("Data/Templates/SoundManager");
        Assert.NotNull(template);
        // The manager is picked up through its static instance afterwards, so instantiating the
        // template must already have set it.
        template.Instantiate(game.Runtime, null);
        return SoundManager.instance!;
    }

    [Fact]
    public void Every_piece_and_sound_has_its_own_source_named_after_it()
    {
        using var log = new LogCapture();
        using var game = new TestRuntime();
        var manager = Instantiate(game);

        foreach (var (name, source) in Sources(manager))
        {
            Assert.True(source != null, $"{name} has no source");
            Assert.Equal(name, source.Name);
        }
        Assert.Null(manager.SourceOf(Music.None));
        Assert.All(Enum.GetValues<Music>().Where(m => m != Music.None), m => Assert.True(manager.SourceOf(m)!.loop));
        Assert.All(Enum.GetValues<Sound>(), s => Assert.False(manager.SourceOf(s)!.loop));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [SkippableFact]
    public void Every_source_has_its_shipped_clip_and_music_is_streamed()
    {
        // Only the Sounds folder is looked for, and the music clips are then expected to be there
        // too.
        Skip.IfNot(Directory.Exists(Path.Combine(TestRuntime.ShippedData, "Sounds")), "the generated sounds are not in this checkout");
        using var game = new TestRuntime();
        var manager = Instantiate(game);

        foreach (var (name, source) in Sources(manager))
            Assert.True(source!.clip != null, $"{name} has no readable clip");
        Assert.All(Enum.GetValues<Sound>(), s => Assert.Equal("Data/Sounds/" + s, manager.SourceOf(s)!.clip!.Path));
        foreach (var music in Enum.GetValues<Music>().Where(m => m != Music.None))
        {
            var clip = manager.SourceOf(music)!.clip!;
            Assert.Equal("Data/Music/" + music, clip.Path);
            Assert.True(clip.IsStreamed, $"{music} is too short to be streamed ({clip.Length:0.0} s)");
        }
    }
}
