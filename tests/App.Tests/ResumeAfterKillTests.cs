using System.Diagnostics;
using Engine;
using Engine.DI;
using Quillfen;
using Quillfen.Services;
using TestSupport;
using VuvIrer.CoreSystems;
using CoreSceneStarter = VuvIrer.Starters.CoreSceneStarter;

namespace App.Tests;

/// <summary>The executable killed in the middle of a level keeps the saved level, and the next start resumes there.</summary>
public sealed class ResumeAfterKillTests : IDisposable
{
    const string LevelStartedLine = "level started: ";
    readonly string _dir = Directory.CreateTempSubdirectory("resume-after-kill").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    void SaveProgress(int completedLevels) => ShippedGame.SaveProgress(_dir, completedLevels);

    void RunAndKillDuringLevel()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { WindowRunner.AppDll, "--headless", "--data-dir", _dir }) psi.ArgumentList.Add(a);
        // As in the second start below: the machine's own network state must not hold the run behind the no-internet popup.
        psi.Environment[NetworkState.ForceVariable] = "on";
        using var child = Process.Start(psi)!;
        child.OutputDataReceived += static (_, _) => { };
        child.ErrorDataReceived += static (_, _) => { };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        try
        {
            // A debug build logs every message, so the level's start shows in the run's log file.
            var log = Path.Combine(_dir, "log.txt");
            Assert.True(ChildRun.WaitForFile(child, log, () => LogHas(log, LevelStartedLine), TimeSpan.FromSeconds(60)),
                "no level started:\n" + (File.Exists(log) ? ReadShared(log) : "no log"));
            Assert.False(child.HasExited, "the game quit on its own");
        }
        finally
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit(10_000);
        }
    }

    static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    static bool LogHas(string path, string text) => File.Exists(path) && ReadShared(path).Contains(text, StringComparison.Ordinal);

    int StartedLevelIndex()
    {
        using var host = ShippedGame.Boot(_dir);
        CoreSceneStarter? starter = null;
        Assert.True(host.RunUntil(() => (starter = ShippedGame.FindCoreStarter(host.World)) is { IsInstalled: true }, 900), "the core scene never started");
        var loop = ((SceneContext)starter!.GameObject.Scene.Context!).Container.Resolve<ILevelExecutionCoreSystem>();
        var running = loop.ExecutionData.CurrentValue;
        Assert.NotNull(running);
        int index = running!.LevelIndex;
        host.World.Application.Quit();
        EngineObject.DestroyImmediate(starter.GameObject);
        return index;
    }

    /// <summary>Wins the first level in a game booted here, then drops the run the way a kill would: no quit, nothing released.</summary>
    void WinFirstLevelThenDrop()
    {
        var host = ShippedGame.Boot(_dir);
        var player = new VuvIrer.Testing.AutoPlayer(host);
        Assert.True(player.WaitForFirstLevel(), "the game never reached its first level");
        var result = player.PlayCurrentLevel();
        Assert.True(result.Won, $"the auto-player did not win the first level: {result}");
        Assert.Equal(1, result.CompletedLevelCount);
        // The next level is running when the run ends without any shutdown work.
        Assert.Equal(1, player.FindLevelLoop()!.ExecutionData.CurrentValue!.LevelIndex);
        host.Dispose();
    }

    [Fact]
    public void A_level_won_just_before_a_kill_is_kept_and_the_next_start_runs_the_level_after_it()
    {
        WinFirstLevelThenDrop();
        Assert.Equal(1, StartedLevelIndex());
    }

    [Fact]
    public void A_kill_during_a_level_keeps_the_saved_level_and_the_next_start_resumes_it()
    {
        SaveProgress(2);
        RunAndKillDuringLevel();
        Assert.Equal(2, StartedLevelIndex());
    }
}
