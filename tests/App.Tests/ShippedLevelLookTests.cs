/*
 * Runs the game as its own process on prepared save data and judges a level by the pixels of the
 * screenshot it writes. Shot saves the progress, starts the run and loads the picture; the test
 * then counts bands of near-white rows.
 */
using TestSupport;

namespace App.Tests;

/// <summary>Shipped levels as a player sees them in the window.</summary>
public sealed class ShippedLevelLookTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("shipped-level-look").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    static readonly Dictionary<string, string> Online = new() { ["RAGDOLL_NETWORK"] = "on" };

    (int Width, int Height, Rgba[] Pixels) Shot(int completedLevels, int frames = 120)
    {
        var data = Path.Combine(_dir, $"data-{completedLevels}");
        // Settings and progress must be on disk before the run, because the new process gets them
        // only through the data folder.
        ShippedGame.SaveProgress(WindowRunner.WithAdsClosedAtOnce(data), completedLevels);
        var png = Path.Combine(_dir, $"level-{completedLevels}.png");
        var (code, output) = WindowRunner.RunWith(Online, "--frames", frames.ToString(), "--screenshot", png, "--data-dir", data);
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        return Screenshots.Load(png);
    }

    [WindowFact]
    public void The_spheres_of_the_sequence_level_carry_their_numbers()
    {
        // The third level: three spheres stacked on the left of the ragdoll.
        var (w, h, px) = Shot(2);
        var rows = new List<int>();
        for (int y = 100; y < h; y++)
        {
            int white = 0;
            for (int x = 0; x < w / 3; x++)
            {
                var c = px[y * w + x];
                if (c.R > 215 && c.G > 215 && c.B > 215) white++;
            }
            // A row counts once however many white pixels it has. Rows at most 8 apart share a
            // band: 200, 201, 209, 218 have gaps 1, 8, 9, so two bands.
            if (white > 0) rows.Add(y);
        }
        // Rows of white, in bands: one band per number.
        int bands = rows.Count == 0 ? 0 : 1 + rows.Zip(rows.Skip(1), (a, b) => b - a > 8 ? 1 : 0).Sum();
        Assert.True(bands == 3, $"{bands} bands of white on the left, rows {string.Join(",", rows)}");
    }
}
