/*
 * Runs the sound command in process, with string writers in place of the console. One test renders
 * into a temporary directory and checks the files and the printed rows, and the other checks the
 * exit code and usage text for bad arguments.
 */
namespace Bulwark.Game.Tests.Core;

public class SoundCommandTests
{
    [Fact]
    public void Render_writes_every_clip_and_the_firefight_and_a_row_for_each()
    {
        string dir = Path.Combine(Path.GetTempPath(), "bulwark-sounds-" + Guid.NewGuid().ToString("N"));
        try
        {
            var output = new StringWriter();
            Assert.Equal(0, SoundCommand.Run(["render", dir], output, TextWriter.Null));
            // A file is named after the last part of its clip's path. The three firefight mixes
            // are added by hand.
            var names = GameSounds.Effects.Concat(GameSounds.Music).Select(p => p[(p.LastIndexOf('/') + 1)..])
                .Concat(["Firefight", "Firefight_music", "Firefight_effects"]).ToArray();
            foreach (string name in names)
            {
                var wav = new FileInfo(Path.Combine(dir, name + ".wav"));
                // A plain WAV header is 44 bytes, so a larger file holds sound as well.
                Assert.True(wav.Exists && wav.Length > 44, name + ".wav");
                // The added line breaks tie the name to the start of a row, and the space ends it,
                // so the row for "Firefight_music" cannot pass for "Firefight".
                Assert.Contains("\n" + name + " ", "\n" + output);
            }
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// The empty string splits into no arguments at all. The others are a missing directory, an
    /// unknown verb and one argument too many.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("render")]
    [InlineData("play x")]
    [InlineData("render a b")]
    public void Bad_arguments_print_the_usage_and_exit_2(string args)
    {
        var error = new StringWriter();
        Assert.Equal(2, SoundCommand.Run(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), TextWriter.Null, error));
        Assert.Contains(SoundCommand.Usage, error.ToString());
    }
}
