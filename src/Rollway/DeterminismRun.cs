using System.Globalization;
using System.Text;
using Rollway.Engine.Hosting;
using Rollway.Engine.Input;
using Rollway.Engine.Physics;
using Rollway.Game.Modes;

namespace Rollway;

/// <summary>
/// <c>rollway determinism</c>: plays a fixed set of scenes headless and prints the hash of every body's pose and
/// velocity once a game second. Run it in two processes and compare the output: a level's run is a function of
/// its content, the seed and the input, so the two must agree line for line.
/// </summary>
/// <remarks>
/// Each scene starts a fresh game in a fresh data folder (no progress carried from the scene before), driven by
/// its mode's bot, or, where the mode has none, by a fixed pattern of keys so that its bodies still move.
/// Standard output holds only what must match between processes (no wall time, no log lines).
/// </remarks>
internal static class DeterminismRun
{
    /// <summary>Every ball-run level and the kit's test level.</summary>
    internal static readonly string[] DefaultScenes =
        ["Level01", "Level02", "Level03", "Level04", "Level05", "Level06", "Level07", "Level08", "Level09", "Level10", "KitTestScene"];

    internal const float DefaultSeconds = 120f;

    /// <summary>The keys held, two seconds each in turn, where no bot drives: forward, forward right, back, forward left.</summary>
    private static readonly Key[][] Pattern = [[Key.W], [Key.W, Key.D], [Key.S], [Key.W, Key.A]];

    public static int Run(CommandLine cl, TextWriter output)
    {
        var scenes = cl.Scenes ?? DefaultScenes;
        int seconds = (int)MathF.Ceiling(cl.Seconds ?? DefaultSeconds);
        int seed = cl.Seed ?? 1;
        int framesPerSecond = (int)MathF.Round(1f / HeadlessGame.FrameSeconds);
        var digest = StateHasher.Start();
        long frames = 0;
        var line = new StringBuilder();
        foreach (var scene in scenes)
        {
            using var game = HeadlessGame.Start(new HeadlessOptions { Seed = seed });
            try
            {
                game.LoadScene(scene);
            }
            catch (InvalidOperationException e)
            {
                Console.Error.WriteLine($"rollway: {e.Message}");
                return 1;
            }
            var modes = GameModes.Of(game.Runtime);
            bool bot = modes.Active.AttachBot();
            string outcome = "";
            for (int s = 1; s <= seconds; s++)
            {
                for (int f = 0; f < framesPerSecond && !game.QuitRequested; f++)
                {
                    if (!bot)
                    {
                        Steer(game.Input, game.Time.Frame, framesPerSecond);
                    }
                    game.RunFrame();
                    frames++;
                    if (outcome.Length == 0 && modes.Active.Outcome is var o and not GameOutcome.Playing)
                    {
                        outcome = string.Create(CultureInfo.InvariantCulture,
                            $" ({(o == GameOutcome.Won ? "won" : "failed")} at {game.Time.NowPrecise:F1} s)");
                    }
                }
                ulong state = game.Runtime.StateHash();
                digest.Add(state);
                line.Clear();
                line.Append(CultureInfo.InvariantCulture, $"{scene} {s,4} s {state:x16}");
                output.WriteLine(line.ToString());
                if (game.QuitRequested)
                {
                    break;
                }
            }
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{scene} end: {game.Time.Frame} frames, {game.Runtime.Physics.BodyCount} bodies, {(bot ? "bot" : "keys")}{(modes.Active.HasLives ? $", lives {modes.Active.LivesLeft}" : "")}{outcome}"));
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"rollway determinism: {scenes.Count} scenes, {frames} frames, seed {seed}, digest {digest.Value:x16}"));
        return 0;
    }

    private static void Steer(ScriptedInput input, long frame, int framesPerSecond)
    {
        long phase = frame / (2 * framesPerSecond);
        if (frame % (2 * framesPerSecond) != 0)
        {
            return;
        }
        input.ReleaseAll();
        foreach (var key in Pattern[phase % Pattern.Length])
        {
            input.HoldKey(key);
        }
    }
}
