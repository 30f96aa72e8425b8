/*
 * Checks which trigger and collision messages the physics sends when a ball meets a zone or floor,
 * and when either one is moved, hidden or destroyed. Each test builds a PhysicsScene, attaches
 * logs, steps frames at sixty a second and compares the logged lines in order. Logs go on before
 * the first step, so that no early contact is missed. A line names the other object and its tag,
 * so the ball's log speaks of the zone and the zone's log of the ball. Whole lists are compared,
 * which makes a repeated message fail as surely as a missing one.
 */
using System.Numerics;
using Tumbleroll.Engine;

namespace Tumbleroll.Tests.Engine.Physics;

public class ContactTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a trigger ball still meets a trigger zone: its rigidbody makes the contact
    public void BallFallingThroughZoneIsReportedToBothSidesWithTags(bool ballIsTrigger)
    {
        using var scene = new PhysicsScene();
        var zone = scene.Box("Zone", new Vector2(0, 0), new Vector2(4, 1), "ZonePreWin", trigger: true);
        var ball = scene.Ball(new Vector2(0, 3), trigger: ballIsTrigger);
        var zoneLog = PhysicsScene.Log(zone);
        var ballLog = PhysicsScene.Log(ball);

        // Two seconds of free fall cover nearly 20 units, far more than the 3.9 needed to leave
        // the zone's lower edge at -0.5.
        scene.Step(120);

        Assert.Equal(["enter Zone/ZonePreWin", "exit Zone/ZonePreWin"], ballLog.Lines);
        Assert.Equal(["enter Ball/Player", "exit Ball/Player"], zoneLog.Lines);
        Assert.True(ball.position.Y < -1f);
    }

    /// <summary>
    /// Three ways to build the same floor, 10 wide and 1 high with its top at 0.5, so one set of
    /// expectations fits them. They are functions because each case has a scene of its own.
    /// </summary>
    public static TheoryData<string, Func<PhysicsScene, Collider2D>> Floors => new()
    {
        { "box", s => s.Box("Floor", Vector2.Zero, new Vector2(10, 1), "Wall") },
        { "box squashed by its scale", s =>
            {
                var box = s.Box("Floor", Vector2.Zero, new Vector2(5, 4), "Wall");
                // 5 by 4 scaled by 2 and 0.25 gives 10 by 1. The scale is set after the collider
                // exists, so the shape has to follow it.
                box.Transform.LocalScale = new Vector3(2f, 0.25f, 1f);
                return box;
            } },
        { "polygon", s =>
            {
                var go = s.Runtime.CreateObject("Floor");
                go.Tag = "Wall";
                var poly = go.AddComponent<PolygonCollider2D>();
                poly.points = [new(-5, -0.5f), new(5, -0.5f), new(5, 0.5f), new(-5, 0.5f)];
                return poly;
            } },
    };

    [Theory]
    [MemberData(nameof(Floors))]
    public void SolidLandingRaisesCollisionEnterOnBothSides(string floorKind, Func<PhysicsScene, Collider2D> makeFloor)
    {
        using var scene = new PhysicsScene();
        var floor = makeFloor(scene);
        var ball = scene.Ball(new Vector2(0, 2));
        var floorLog = PhysicsScene.Log(floor);
        var ballLog = PhysicsScene.Log(ball);

        scene.Step(120);

        // One line only: settling on the floor over two seconds must not report the same contact
        // again.
        Assert.Equal(["hit Floor/Wall"], ballLog.Lines);
        Assert.Equal(["hit Ball/Player"], floorLog.Lines);
        // Resting on the floor's top (0.5) with radius 0.4.
        Assert.True(ball.position.Y is > 0.85f and < 0.95f, $"{floorKind}: ball rests at {ball.position.Y}");
    }

    /// <summary>
    /// Each entry takes the zone away by another route; all must look the same to the ball.
    /// </summary>
    public static TheoryData<string, Action<Collider2D>> ZoneRemovals => new()
    {
        { "destroyed", c => c.Runtime.Destroy(c.GameObject) },
        { "object hidden", c => c.GameObject.SetActive(false) },
        { "collider disabled", c => c.Enabled = false },
        { "collider destroyed", c => c.Runtime.Destroy(c) },
    };

    [Theory]
    [MemberData(nameof(ZoneRemovals))]
    public void RemovingZoneUnderRestingBallRaisesExitOnce(string how, Action<Collider2D> remove)
    {
        using var scene = new PhysicsScene();
        scene.Box("Floor", new Vector2(0, 0), new Vector2(10, 1));
        // The zone spans 0 to 2 in height and the ball rests at 0.9 inside it, so an exit can only
        // come from the removal.
        var zone = scene.Box("Laser", new Vector2(0, 1), new Vector2(2, 2), "Death", trigger: true);
        var ball = scene.Ball(new Vector2(0, 1));
        var ballLog = PhysicsScene.Log(ball);
        scene.Step(30);
        // Triggers leaves out the solid hit on the floor, which would otherwise be in the list.
        Assert.Equal(["enter Laser/Death"], ballLog.Triggers);

        remove(zone);
        scene.Step(30);

        // Compared inside Assert.True so that the message can name the kind of removal that
        // failed.
        Assert.True(ballLog.Triggers.SequenceEqual(["enter Laser/Death", "exit Laser/Death"]), $"{how}: {string.Join(", ", ballLog.Triggers)}");
    }

    [Fact]
    public void HiddenZoneShownAgainIsEnteredAgainAndHiddenBallTakesNoPart()
    {
        using var scene = new PhysicsScene();
        scene.Box("Floor", new Vector2(0, 0), new Vector2(10, 1));
        var zone = scene.Box("Laser", new Vector2(0, 1), new Vector2(2, 2), "Death", trigger: true);
        var ball = scene.Ball(new Vector2(0, 1));
        var ballLog = PhysicsScene.Log(ball);
        scene.Step(10);

        zone.GameObject.SetActive(false);
        scene.Step(10);
        // The ball has not left its place, so the second enter must come from the zone's return
        // alone.
        zone.GameObject.SetActive(true);
        scene.Step(10);
        Assert.Equal(["enter Laser/Death", "exit Laser/Death", "enter Laser/Death"], ballLog.Triggers);

        // An inactive ball has no body: it neither falls nor hears anything.
        ball.GameObject.SetActive(false);
        scene.Step(1);
        // Gravity now points up: a ball that still had a body would visibly rise.
        scene.Runtime.Physics.Gravity = new Vector2(0, 9.8f);
        var before = ball.Transform.Position;
        scene.Step(30);
        Assert.Equal(before, ball.Transform.Position);
        // Still three lines: the ball is not told of an exit when it is the one hidden.
        Assert.Equal(["enter Laser/Death", "exit Laser/Death", "enter Laser/Death"], ballLog.Triggers);
    }

    [Fact]
    public void ZoneMovedByCodeOntoRestingBallIsEntered()
    {
        using var scene = new PhysicsScene();
        scene.Box("Floor", new Vector2(0, 0), new Vector2(20, 1));
        // Spans 7.5 to 8.5 across, well clear of the ball at 0, so nothing may be reported until
        // the zone is moved.
        var zone = scene.Box("Win", new Vector2(8, 1), new Vector2(1, 1), "ZoneWin", trigger: true);
        var ball = scene.Ball(new Vector2(0, 1));
        var ballLog = PhysicsScene.Log(ball);
        scene.Step(60);
        Assert.Empty(ballLog.Triggers);

        zone.Transform.Position = new Vector3(0, 1, 0);
        scene.Step(2);
        Assert.Equal(["enter Win/ZoneWin"], ballLog.Triggers);

        // Nudged again while still over the ball: the same contact goes on.
        zone.Transform.Position = new Vector3(0.2f, 1, 0);
        scene.Step(2);
        Assert.Equal(["enter Win/ZoneWin"], ballLog.Triggers);

        zone.Transform.Position = new Vector3(-8, 1, 0);
        scene.Step(2);
        Assert.Equal(["enter Win/ZoneWin", "exit Win/ZoneWin"], ballLog.Triggers);
    }

    [Fact]
    public void CallbackThatDestroysTheBallStillLetsTheZoneHearTheExit()
    {
        using var scene = new PhysicsScene();
        var zone = scene.Box("Win", new Vector2(0, 0), new Vector2(4, 1), "ZoneWin", trigger: true);
        var ball = scene.Ball(new Vector2(0, 2));
        ball.GameObject.AddComponent<DestroySelfOnEnter>();
        var zoneLog = PhysicsScene.Log(zone);

        scene.Step(90);

        Assert.True(ball.GameObject.IsDestroyed);
        // The exit still carries the ball's name and tag, though the ball is gone by the end of
        // the run.
        Assert.Equal(["enter Ball/Player", "exit Ball/Player"], zoneLog.Lines);
        // The one body left is the zone's: a collider without a rigidbody counts as a body too.
        Assert.Equal(1, scene.Physics.BodyCount);
    }

    private sealed class DestroySelfOnEnter : Component
    {
        /// <summary>
        /// Destroys the ball from inside the contact callback, while the physics is still handing
        /// out messages.
        /// </summary>
        protected override void OnTriggerEnter2D(Collider2D other) => Destroy(GameObject);
    }
}
