/*
 * Checks a dart game in which the player drags a dart, throws it at a board, and may strike a
 * ragdoll standing in between. Start builds the ragdoll, dart, board and points, then wires the
 * module to a fake level that counts restarts. Tests call StartDrag, Drag and Throw in that order,
 * then run host time and look at the restart count and the ragdoll's state. Release ends each
 * test, and the second one shows that it also drops a waiting restart.
 */
using System.Numerics;
using Engine;
using Game.Tests.Ragdoll;
using Game.Tests.SetPieces;
using Quillfen.Services;
using R3;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.LevelsModules;
using VuvIrer.Props;

namespace Game.Tests.Drags;

public sealed class ThrowDartsTests : IDisposable
{
    const int BoardLayer = 16;
    readonly SetPieceFixture _f = new();

    public void Dispose() => _f.Dispose();

    (ThrowDartsModule Module, FakeLevelExecution Levels, RagdollRuntimeData Ragdoll) Start(float ragdollX)
    {
        // The ragdoll's x is the one thing callers vary: 0 puts it on the dart's straight line to
        // the board, 2.5 moves it aside.
        var ragdoll = _f.Ragdoll(new Vector3(ragdollX, 0f, 0f));
        foreach (var bone in RagdollFixture.Bones(ragdoll)) if (bone.Rigidbody is { } b) b.IsKinematic = true;
        _f.StartLevel(ragdoll);
        var template = new GameObject("Dart");
        template.AddComponent<Rigidbody>().IsKinematic = true;
        var shaft = template.AddComponent<BoxCollider>();
        shaft.Size = new Vector3(0.1f, 0.1f, 1.2f);
        shaft.IsTrigger = true;
        template.AddComponent<CollisionHandler>();
        var prop = template.AddComponent<PropView>();
        var tip = new GameObject("Tip");
        tip.Transform.SetParent(template.Transform, false);
        tip.AddComponent<SphereCollider>().Radius = 0.05f;
        tip.GetComponent<SphereCollider>()!.IsTrigger = true;
        var dart = template.AddComponent<DartView>();
        dart.Setup(tip.Transform, prop);
        template.SetActive(false);

        var board = SetPieceFixture.Box("Board", new Vector3(0f, 1f, 4f), BoardLayer, new Vector3(2f, 2f, 0.2f), body: false);
        // The face spans z 3.35 to 3.55 and the board 3.9 to 4.1, so a dart coming from z -6 meets
        // the trigger first.
        var face = SetPieceFixture.Box("Face", new Vector3(0f, 1f, 3.45f), 0, new Vector3(2f, 2f, 0.2f), body: false, trigger: true);
        var handler = face.GameObject.AddComponent<CollisionHandler>();
        Transform At(Vector3 p) => new GameObject("Point") { Transform = { Position = p } }.Transform;
        // Shares the fixture's execution data, so the module sees the started level while restarts
        // are only counted.
        var levels = new FakeLevelExecution(_f.Scripting.Levels.ExecutionData);
        var module = new ThrowDartsModule(1 << BoardLayer, board, handler, dart, At(new Vector3(0f, 1f, -6f)),
            At(new Vector3(-3f, 0f, 0f)), At(new Vector3(3f, 3f, 0f)), 12f);
        module.Construct(_f.Input, levels, _f.Contacts, _f.Dismember, _f.Di);
        module.Initialize();
        // The template was switched off above, so the dart is switched on here before any drag.
        module.Dart!.GameObject.SetActive(true);
        return (module, levels, ragdoll);
    }

    /// <summary>
    /// The two checks fall at 1.6 s and 2.4 s. A clean hit restarts at 0.3 + 1 = 1.3 s, before
    /// both; a miss restarts at 2 s, between them. A dismembering throw restarts at neither.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true, 0, 0)]
    [InlineData(0f, 2.5f, false, 1, 1)]
    [InlineData(2.5f, 2.5f, false, 0, 1)]
    public void A_dart_through_the_ragdoll_dismembers_it_a_clean_board_hit_restarts_after_a_second_and_a_miss_after_its_flight(
        float aimX, float ragdollX, bool dismembered, int restartsEarly, int restartsLate)
    {
        var (module, levels, ragdoll) = Start(ragdollX);
        var from = _f.ScreenOf(module.Dart!.Transform.Position);
        module.StartDrag(from);
        module.Drag(_f.ScreenOf(new Vector3(aimX, 1f, -6f)));
        module.Throw();
        Assert.True(module.ThrowInProgress);
        // A clean hit lands after 0.3 s and restarts a second later; a miss restarts when its 2 s flight ends.
        _f.Host.RunSeconds(1.6f);
        Assert.Equal(restartsEarly, levels.Restarts);
        _f.Host.RunSeconds(0.8f);
        Assert.Equal(restartsLate, levels.Restarts);
        Assert.Equal(dismembered, ragdoll.State == RagdollState.Dismembered);
        if (dismembered) Assert.Equal(2f, Assert.Single(_f.Dismember.Calls).Force);
        module.Release();
        Assert.False(module.Dart.IsAlive());
    }

    /// <summary>
    /// A huge drag to the upper left ends at the corner (-3, 3). The corner points have z 0, but
    /// the dart keeps the z of -6 it started with.
    /// </summary>
    [Fact]
    public void Dragged_beyond_the_rectangle_the_dart_keeps_to_its_edge_at_its_own_depth_and_a_release_cancels_a_pending_restart()
    {
        var (module, levels, _) = Start(2.5f);
        var from = _f.ScreenOf(module.Dart!.Transform.Position);
        module.StartDrag(from);
        module.Drag(from + new Vector2(-5000f, 5000f));
        var p = module.Dart.Transform.Position;
        Assert.Equal(new Vector3(-3f, 3f, -6f), p);
        // Back to the start point, so the throw goes to the middle of the board and lands.
        module.Drag(from);
        module.Throw();
        // At 0.6 s the dart has landed (0.3 s) and the restart (1.3 s) is still waiting. The later
        // 1.5 s run passes that moment, so a restart that survived Release would be counted.
        _f.Host.RunSeconds(0.6f);
        Assert.True(module.WaitingRestart);
        module.Release();
        _f.Host.RunSeconds(1.5f);
        Assert.Equal(0, levels.Restarts);
    }
}
