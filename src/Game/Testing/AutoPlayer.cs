using System.Globalization;
using System.Numerics;
using Engine;
using Engine.DI;
using Engine.UI;
using Quillfen.Services;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules;
using VuvIrer.UI;

namespace VuvIrer.Testing;

/// <summary>One played level: its place in the play order, its id, whether it was won within the budget, and how long it took.</summary>
public readonly record struct AutoPlayLevelResult(int Index, string LevelId, bool Won, long Frames, int CompletedLevelCount)
{
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0} {1} {2} {3}",
        Index, LevelId, Won ? "won" : "not-won", Frames);
}

/// <summary>
/// Plays the running game headless: reads what each level expects of the player from its records and content
/// (the props its tap records can hit, the prop its drag records move) and performs it through injected pointer
/// input, then waits for the level loop to move on.
/// </summary>
public sealed class AutoPlayer
{
    readonly HeadlessHost _host;
    FatalityUIViewModel? _answeredChoice;

    public AutoPlayer(HeadlessHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
        AutoPlayerOverlays.Attach(host.World);
    }

    /// <summary>The level loop to play; by default the one the active scene's context binds.</summary>
    public ILevelExecutionCoreSystem? Loop { get; init; }

    /// <summary>Where the saved level count is read; by default the application context's progress service.</summary>
    public IProgressService? Progress { get; init; }

    /// <summary>Frames a level may take from its start to its completion.</summary>
    public int FrameBudget { get; init; } = 1200;

    /// <summary>Frames the game may take to reach its first level.</summary>
    public int StartBudget { get; init; } = 1500;

    /// <summary>How the finishing-move choice after a won level is answered: the finishing move when set, mercy otherwise.</summary>
    public bool ChooseFatality { get; init; }

    /// <summary>Frames a level's budget grows by when a finishing move is offered after it.</summary>
    public int FatalityBudget { get; init; } = 900;

    World World => _host.World;

    public ILevelExecutionCoreSystem? FindLevelLoop()
    {
        if (Loop is not null) return Loop;
        return LevelLoopOf(World);
    }

    /// <summary>The level loop of the world's active scene, once its context is installed.</summary>
    public static ILevelExecutionCoreSystem? LevelLoopOf(World world)
    {
        var context = SceneContext.Find(world.ActiveScene);
        if (context is not { IsInstalled: true }) return null;
        return context.Container.TryResolve<ILevelExecutionCoreSystem>(out var loop) ? loop : null;
    }

    public int? CompletedLevelCount()
    {
        if (Progress is not null) return Progress.GetLevelProgress();
        var app = ApplicationContext.Find(World);
        if (app is not { IsInstalled: true }) return null;
        return app.Container.TryResolve<IProgressService>(out var progress) && progress is not null ? progress.GetLevelProgress() : null;
    }

    /// <summary>Steps until the game runs a level; false when it does not within the start budget.</summary>
    public bool WaitForFirstLevel() =>
        _host.RunUntil(() => FindLevelLoop()?.ExecutionData.CurrentValue is { LevelView: not null }, StartBudget);

    /// <summary>Plays <paramref name="count"/> levels one after another, reporting each as it ends.</summary>
    public List<AutoPlayLevelResult> Play(int count, Action<AutoPlayLevelResult>? onLevel = null)
    {
        var results = new List<AutoPlayLevelResult>();
        if (!WaitForFirstLevel())
        {
            Log.Error("Auto-player: the game did not start a level");
            return results;
        }
        for (int i = 0; i < count; i++)
        {
            var result = PlayCurrentLevel();
            results.Add(result);
            onLevel?.Invoke(result);
            if (!result.Won) break;
        }
        return results;
    }

    /// <summary>Plays the running level and waits until the next one runs.</summary>
    public AutoPlayLevelResult PlayCurrentLevel()
    {
        var loop = FindLevelLoop();
        var level = loop?.ExecutionData.CurrentValue;
        if (loop is null || level is null) return new AutoPlayLevelResult(-1, "", false, 0, CompletedLevelCount() ?? 0);
        long start = _host.Frame;
        string id = level.LevelSettings?.Id ?? "";
        int index = level.LevelIndex;
        bool won = false;
        void OnCompleted(LevelEndReason reason) => won |= reason == LevelEndReason.Win;
        loop.OnLevelCompleted += OnCompleted;
        try
        {
            // Let the level wake and its ragdolls take their start pose.
            _host.RunFrames(10);
            // A player reads the level once the ad or form over it is gone; drag paths aim at where things are then.
            _host.RunUntil(() => !AutoPlayerOverlays.Blocking(World), FrameBudget);
            var steps = AutoPlayPlan.For(level);
            if (steps.Count == 0)
            {
                Log.Error("Auto-player: cannot read what level " + id + " asks of the player");
                return new AutoPlayLevelResult(index, id, false, _host.Frame - start, CompletedLevelCount() ?? 0);
            }
            foreach (var step in steps)
            {
                if (AllDown(level) || !IsRunning(loop, level)) break;
                Perform(level, step);
            }
            int budget = FrameBudget;
            _host.RunUntil(() =>
            {
                if (AnswerFatalityChoice()) budget += FatalityBudget;
                return !IsRunning(loop, level) && loop.ExecutionData.CurrentValue is not null || _host.Frame - start >= budget;
            }, FrameBudget + FatalityBudget * 2);
        }
        finally
        {
            loop.OnLevelCompleted -= OnCompleted;
        }
        bool moved = !IsRunning(loop, level);
        if (moved) DismissRateUsPrompt();
        return new AutoPlayLevelResult(index, id, won && moved, _host.Frame - start, CompletedLevelCount() ?? 0);
    }

    /// <summary>Answers an open rate-us prompt with its negative button, as a player who plays on would; false when none is open.</summary>
    public bool DismissRateUsPrompt()
    {
        var ui = UI();
        if (ui is null || !ui.TryGetModel<RateUsUiViewModel>(out var model) || model is null || !ui.TryGetView(model, out var view)) return false;
        if (view is not RateUsUIView { _boring: { } button } || !button.IsAlive()) return false;
        Click(button);
        _host.RunFrames(2);
        return !ui.TryGetModel<RateUsUiViewModel>(out _);
    }

    /// <summary>
    /// Presses the open finishing-move choice's button (<see cref="ChooseFatality"/> picks which) once it has faded
    /// in; false when no choice is waiting for an answer.
    /// </summary>
    public bool AnswerFatalityChoice()
    {
        var ui = UI();
        if (ui is null || !ui.TryGetModel<FatalityUIViewModel>(out var model) || model is null || !ui.TryGetView(model, out var view)) return false;
        if (view is not FatalityUIView choice || !ReferenceEquals(ui.CurrentPopup, model) || ReferenceEquals(_answeredChoice, model)) return false;
        var button = ChooseFatality ? choice.FatalityButton : choice.MercyButton;
        if (!button.IsAlive()) return false;
        Click(button!);
        _answeredChoice = model;
        return true;
    }

    IUIService? UI()
    {
        var app = ApplicationContext.Find(World);
        return app is { IsInstalled: true } && app.Container.TryResolve<IUIService>(out var ui) ? ui : null;
    }

    void Click(Component button)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)button.Transform).GetWorldCorners(corners);
        World.UI.Click(new Vector2((corners[0].X + corners[2].X) * 0.5f, (corners[0].Y + corners[2].Y) * 0.5f));
    }

    static bool IsRunning(ILevelExecutionCoreSystem loop, LevelExecutionData level) =>
        ReferenceEquals(loop.ExecutionData.CurrentValue, level);

    static bool AllDown(LevelExecutionData level)
    {
        foreach (var ragdoll in level.RagdollDict.Values)
            if (ragdoll.State is not (RagdollState.Dismembered or RagdollState.GhostPassed)) return false;
        return true;
    }

    void Perform(LevelExecutionData level, AutoPlayStep step)
    {
        // A consent form or an ad over the level takes every press: wait until it is answered or closed.
        _host.RunUntil(() => !AutoPlayerOverlays.Blocking(World), FrameBudget);
        var camera = level.Camera;
        if (step.Kind == AutoPlayStepKind.PressWhen && step.Condition is { } condition)
        {
            var loop = FindLevelLoop();
            _host.RunUntil(() => condition() || loop is null || !IsRunning(loop, level), FrameBudget / 2);
        }
        if (!camera.IsAlive() || !step.Target.IsAlive()) return;
        var from = Screen(camera!, step.Target.Bounds.Center);
        switch (step.Kind)
        {
            case AutoPlayStepKind.Tap:
            case AutoPlayStepKind.PressWhen:
                _host.PressAt(from);
                _host.RunFrames(2);
                _host.ReleaseAt(from);
                _host.RunFrames(20);
                return;
            case AutoPlayStepKind.RepeatedTap:
                for (int i = 0; i < Math.Max(1, step.Count); i++)
                {
                    if (AllDown(level) || !step.Target.IsAlive()) break;
                    from = Screen(camera!, step.Target.Bounds.Center);
                    _host.PressAt(from);
                    _host.RunFrames(1);
                    _host.ReleaseAt(from);
                    _host.RunFrames(Math.Max(1, step.IntervalFrames));
                }
                _host.RunFrames(20);
                return;
            case AutoPlayStepKind.Hold:
                _host.PressAt(from);
                _host.RunFrames(Math.Max(1, step.Count));
                _host.ReleaseAt(from);
                _host.RunFrames(20);
                return;
            case AutoPlayStepKind.PathDrag when step.Path is { Length: > 0 } path:
                _host.PressAt(from);
                _host.RunFrames(2);
                var last = from;
                foreach (var point in path)
                {
                    last = OnScreen(Screen(camera!, point));
                    _host.MoveTo(last);
                    _host.RunFrames(Math.Max(1, step.IntervalFrames));
                }
                _host.ReleaseAt(last);
                _host.RunFrames(30);
                return;
        }
        var to = OnScreen(Screen(camera!, step.DragTo));
        _host.PressAt(from);
        _host.RunFrames(2);
        const int moves = 15;
        for (int i = 1; i <= moves; i++)
        {
            _host.MoveTo(Vector2.Lerp(from, to, i / (float)moves));
            _host.RunFrames(2);
        }
        _host.RunFrames(20);
        _host.ReleaseAt(to);
        _host.RunFrames(30);
    }

    // A finger stays on the screen, however far the plan would pull.
    static Vector2 OnScreen(Vector2 point) => Vector2.Clamp(point, new Vector2(Engine.Screen.Width, Engine.Screen.Height) * 0.04f,
        new Vector2(Engine.Screen.Width, Engine.Screen.Height) * 0.96f);

    static Vector2 Screen(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// The executable's auto-play run: plays <paramref name="levels"/> levels, writes one line per level
    /// (index, level id, won or not-won, frames) and returns the exit code: 0 when every level was won in time.
    /// </summary>
    public static int Run(HeadlessHost host, int levels, TextWriter output) => Run(new AutoPlayer(host), levels, output);

    public static int Run(AutoPlayer player, int levels, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(output);
        bool saved = true;
        var results = player.Play(levels, r =>
        {
            // A level won that the next launch will not know of is no win: said once, in place of its line.
            if (saved && player.World.Preferences.SaveProblem is not null)
            {
                saved = false;
                output.WriteLine("progress not saved");
            }
            if (saved) output.WriteLine(r.ToString());
        });
        if (!saved) return 1;
        bool allWon = results.Count == levels;
        foreach (var r in results) allWon &= r.Won;
        if (results.Count < levels)
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "stopped after {0} of {1} levels", results.Count, levels));
        return allWon ? 0 : 1;
    }
}

public enum AutoPlayStepKind
{
    Tap = 0,
    Drag = 1,
    /// <summary><see cref="AutoPlayStep.Count"/> quick taps, <see cref="AutoPlayStep.IntervalFrames"/> apart.</summary>
    RepeatedTap = 2,
    /// <summary>A press kept for <see cref="AutoPlayStep.Count"/> frames.</summary>
    Hold = 3,
    /// <summary>A press on the target, then the finger through <see cref="AutoPlayStep.Path"/>, then the release.</summary>
    PathDrag = 4,
    /// <summary>A tap once <see cref="AutoPlayStep.Condition"/> holds (or the level has ended).</summary>
    PressWhen = 5,
}

/// <summary>One thing the player does: tap a collider, or drag it toward a world point and let go.</summary>
public readonly record struct AutoPlayStep(AutoPlayStepKind Kind, Collider Target, Vector3 DragTo)
{
    public int Count { get; init; } = 1;
    public int IntervalFrames { get; init; } = 2;
    public Vector3[]? Path { get; init; }
    public Func<bool>? Condition { get; init; }
}

/// <summary>What a level expects of the player, read from its records and its view.</summary>
public static partial class AutoPlayPlan
{
    /// <summary>How far a roped prop is pulled back, away from its ragdoll, before it is let go.</summary>
    const float PullBack = 1.5f;

    public static List<AutoPlayStep> For(LevelExecutionData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var steps = new List<AutoPlayStep>();
        var view = level.LevelView;
        if (!view.IsAlive()) return steps;

        if (SetPieceSteps(level, steps)) return steps;

        var interaction = level.LevelSettings?.InteractionType ?? LevelInteractionType.None;
        if (interaction == LevelInteractionType.Drag)
        {
            foreach (var prop in Props(view!))
            {
                if (prop.AttachedRigidbody is not { IsKinematic: false }) continue;
                var ragdoll = NearestRoot(level, prop.Transform.Position);
                var away = (prop.Transform.Position - ragdoll).NormalizedOrZero();
                steps.Add(new AutoPlayStep(AutoPlayStepKind.Drag, prop, prop.Transform.Position + away * PullBack));
            }
            return steps;
        }

        // Props of a numbered sequence are tapped in name order, so "Prop1", "Prop2", ... keep their numbers.
        int sequenceMask = SequenceMask(view!.LevelModules) | SequenceMask(level.LevelSettings?.LevelModules);
        foreach (var prop in Props(view!))
            if (sequenceMask == 0 || (sequenceMask & (1 << (prop.GameObject.Layer & 31))) != 0)
                steps.Add(new AutoPlayStep(AutoPlayStepKind.Tap, prop, default));
        return steps;
    }

    /// <summary>The layers the list's numbered-sequence tap modules watch.</summary>
    static int SequenceMask(ILevelModule?[]? modules)
    {
        int mask = 0;
        if (modules is null) return mask;
        foreach (var module in modules)
            if (module is SequenceActionsOnTapModule sequence) mask |= sequence.PropLayerMask;
        return mask;
    }

    /// <summary>The level view's enabled colliders that are no ragdoll's bones, in name order.</summary>
    static List<Collider> Props(LevelView view)
    {
        var props = new List<Collider>();
        foreach (var collider in view.GetComponentsInChildren<Collider>())
        {
            if (!collider.Enabled || collider.GetComponentInParent<ActiveRagdollView>() is not null) continue;
            if (collider.GetComponent<JointView>() is not null) continue;
            props.Add(collider);
        }
        props.Sort(static (a, b) => string.CompareOrdinal(a.GameObject.Name, b.GameObject.Name));
        return props;
    }

    static Vector3 NearestRoot(LevelExecutionData level, Vector3 from)
    {
        Vector3 best = from;
        float bestDistance = float.MaxValue;
        foreach (var ragdoll in level.RagdollDict.Values)
        {
            var root = ragdoll.View?.RootJointView;
            if (!root.IsAlive()) continue;
            float d = Vector3.Distance(root!.Transform.Position, from);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = root.Transform.Position;
            }
        }
        return best;
    }
}
