/*
 * Measures the managed memory allocated by a steady frame on a board of 196 cells with pieces and
 * six buttons. The Controller does typical per-frame work (input reads, a lookup by name, a
 * rotation, a pending coroutine) and counts the updates in which its lookups succeed. The test
 * warms the engine up, then compares the thread's allocation counter before and after 100 frames.
 */
using System.Collections;
using System.Numerics;
using Fivefold.Engine;
using static Fivefold.Engine.Tests.Fixtures;

namespace Fivefold.Engine.Tests.Performance;

/// <summary>Garbage per frame becomes collector pauses in play; a steady frame makes none.</summary>
public class AllocationTests
{
    private sealed class Controller : Behaviour
    {
        public int Found;

        protected internal override void Start() => StartCoroutine(LongWait());

        protected internal override void Update()
        {
            if (Input.TouchCount == 0 && !Input.GetKey("escape") && Scene.Find("playGround100") != null &&
                Scene.MainCamera != null && Time.Time >= 0)
            {
                Found++;
            }
        }

        protected internal override void FixedUpdate() => GameObject.RotateAround(Vector3.UnitY, 0.1f);

        private static IEnumerator LongWait()
        {
            // The 110 frames cover under two seconds, so this wait stays pending throughout the
            // measurement.
            yield return new WaitForSeconds(1000f);
        }
    }

    [Fact]
    public void A_steady_frame_of_a_full_board_allocates_nothing()
    {
        Controller controller = null!;
        var host = Host(scene =>
        {
            var cam = scene.CreateObject("Main Camera");
            cam.Position = new Vector3(0, 0, -22.4f);
            cam.AddComponent<Camera>();
            controller = cam.AddComponent<Controller>();
            var pivot = scene.CreateObject("pivot");
            for (var i = 0; i < 196; i++)
            {
                var cell = scene.CreateObject("playGround" + i, pivot);
                // Integer division picks the row and the remainder the column, centred on the
                // pivot: cell 100 has column 2 and row 7, so it sits at (-4.5, 0.5).
                cell.LocalPosition = new Vector3(i % 14 - 6.5f, i / 14 - 6.5f, 0);
                cell.Layer = 8;
                cell.AddComponent<MeshRenderer>();
                cell.AddComponent<BoxCollider>();
                scene.CreateObject("piece", cell).AddComponent<MeshRenderer>().Shape = MeshShape.Sphere;
            }

            var canvas = scene.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            for (var i = 0; i < 6; i++)
            {
                var b = scene.CreateObject("button" + i, canvas);
                b.AddComponent<UiRect>().Position = new Vector2(0, 50 * i);
                b.AddComponent<UiButton>();
                b.AddComponent<UiText>().Text = "Button";
            }
        });
        // Camera, pivot, canvas, 392 cells and pieces and 6 buttons make 401 objects, which proves
        // the board is full before measuring.
        Assert.InRange(host.Scene.Roots.Sum(r => Count(r)), 400, 420);
        var engine = host.Engine;
        var idle = InputFrame.Idle(new Vector2(100, 100));
        void Frame()
        {
            engine.Step(1f / 60f, idle);
            _ = engine.UiDrawList(); // the window draws these every frame
            _ = engine.Scene.MainCamera;
        }

        for (var i = 0; i < 10; i++)
        {
            Frame(); // first calls create cached delegates and the like
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            Frame();
        }

        // The difference is taken before asserting, so allocations made by the assertions don't
        // count.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // 10 warm-up and 100 measured frames: the lookups succeeded in each one, so the zero
        // doesn't come from skipped work.
        Assert.Equal(110, controller.Found);
    }

    private static int Count(GameObject o) => 1 + o.Children.Sum(Count);
}
