/*
 * Checks the life of objects in a scene: copying from templates, lookup by name, parent and root
 * links, destruction, and the change from one scene to another. Small private behaviours count
 * their own callbacks, so a test can tell whether an object was awakened, started or updated. Most
 * effects are tied to the frame, and host.Step is what moves time on. The assertions before and
 * after a step therefore separate what happens at once from what waits for the end of the frame.
 */
using System.Collections;
using System.Numerics;
using Fivefold.Engine;
using static Fivefold.Engine.Tests.Fixtures;

namespace Fivefold.Engine.Tests.Scenes;

public class SceneGraphTests
{
    /// <summary>
    /// Holds one field for each case that copying has to tell apart: a plain value, references into
    /// and out of the copied hierarchy, arrays, a component reference, a readonly array and a
    /// private field. The two counters show which callbacks ran on the template and which on the
    /// copy.
    /// </summary>
    private sealed class Piece : Behaviour
    {
        public int Setting;
        public GameObject? Inner;
        public GameObject? Outer;
        public GameObject[] Cells = Array.Empty<GameObject>();
        public MeshRenderer? Renderer;
        public int[] Grid = new int[3];
        public readonly int[,] Board = new int[2, 2];
        private int privateState;
        public int Awakes;
        public int Starts;

        public int PrivateState => privateState;

        public void Touch() => privateState = 99;

        protected override void Awake() => Awakes++;

        protected internal override void Start() => Starts++;
    }

    /// <summary>
    /// Builds a template that holds references to its own child and to a scene object, copies it
    /// under another parent, and compares the copy with the template field by field. Start is
    /// checked last because it needs a step, while Awake has already run when Instantiate returns.
    /// </summary>
    [Fact]
    public void Instantiate_copies_the_hierarchy_with_fresh_components_and_remapped_references()
    {
        GameObject template = null!, outside = null!;
        var host = Host(scene =>
        {
            outside = scene.CreateObject("outside");
            template = Scene.CreateTemplate("piece");
            template.Layer = 8;
            template.LocalScale = new Vector3(2);
            var inner = Scene.CreateTemplateChild(template, "inner");
            inner.LocalPosition = new Vector3(0, 0, 1);
            var renderer = inner.AddComponent<MeshRenderer>();
            renderer.Material.Color = new Vector4(1, 0, 0, 1);
            inner.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            var piece = template.AddComponent<Piece>();
            piece.Setting = 5;
            piece.Inner = inner;
            piece.Outer = outside;
            piece.Cells = new[] { inner, outside };
            piece.Renderer = renderer;
            piece.Grid[1] = 7;
            piece.Board[1, 1] = 3;
            // Sets the private field to 99 on the template, so the 0 expected in the copy proves
            // that private state is not carried over.
            piece.Touch();
        });
        var original = template.GetComponent<Piece>()!;

        var copy = host.Scene.Instantiate(template, new Vector3(1, 2, 3), MathUtil.Euler(0, 90, 0), outside);
        var p = copy.GetComponent<Piece>()!;
        var innerCopy = copy.FindChild("inner")!;

        Assert.Equal("piece(Clone)", copy.Name);
        Assert.Equal(8, copy.Layer);
        Assert.Same(outside, copy.Parent);
        Near(new Vector3(1, 2, 3), copy.Position);
        Near(new Vector3(2), copy.LossyScale);
        // The child's local offset (0, 0, 1) is doubled by the scale to (0, 0, 2), and the turn of
        // 90° about y carries it to (2, 0, 0).
        Near(new Vector3(1, 2, 3) + new Vector3(2, 0, 0), innerCopy.Position); // scaled and turned with the copy
        Assert.NotSame(original, p);
        Assert.Equal(5, p.Setting);
        // A reference to something inside the template must point at its counterpart in the copy,
        // while one to an object outside stays as it was. The same rule holds for each element of
        // an array, and the array itself is a new one.
        Assert.Same(innerCopy, p.Inner);
        Assert.Same(outside, p.Outer);
        Assert.Equal(new[] { innerCopy, outside }, p.Cells);
        Assert.NotSame(original.Cells, p.Cells);
        Assert.Same(innerCopy.GetComponent<MeshRenderer>(), p.Renderer);
        Assert.Equal(7, p.Grid[1]);
        Assert.NotSame(original.Grid, p.Grid);
        Assert.Equal(0, p.Board[1, 1]); // made by the constructor, not shared
        Assert.Equal(0, p.PrivateState);
        Assert.Equal(1, p.Awakes);
        Assert.Equal(0, original.Awakes);

        var r = innerCopy.GetComponent<MeshRenderer>()!;
        // The copy has a material of its own with the same colour, so tinting one piece does not
        // tint the template.
        Assert.NotSame(template.FindChild("inner")!.GetComponent<MeshRenderer>()!.Material, r.Material);
        Assert.Equal(new Vector4(1, 0, 0, 1), r.Material.Color);
        Assert.Equal(new Vector3(0.5f), innerCopy.GetComponent<BoxCollider>()!.Size);

        host.Step();
        Assert.Equal(1, p.Starts);
        Assert.Equal(0, original.Starts); // templates never run

        // Live objects are copied too, the copy's name growing each time.
        var again = host.Scene.Instantiate(copy);
        Assert.Equal("piece(Clone)(Clone)", again.Name);
        // The reference must lead into the newest copy, not back to the object it was copied from.
        Assert.Same(again.FindChild("inner"), again.GetComponent<Piece>()!.Inner);
    }

    [Fact]
    public void Find_returns_the_first_active_object_and_follows_renames_and_destroys()
    {
        var host = Host(scene =>
        {
            // Three objects share the name "cell". Their layers 0, 1 and 2 tell them apart, with 0
            // being the one hidden by its inactive parent.
            var hidden = scene.CreateObject("group");
            hidden.SetActive(false);
            scene.CreateObject("cell", hidden);
            scene.CreateObject("cell").Layer = 1;
            scene.CreateObject("cell").Layer = 2;
        });
        var scene = host.Scene;

        Assert.Equal(1, scene.Find("cell")!.Layer);
        Assert.Null(scene.Find("nothing"));
        // FindAny also considers inactive objects, so it meets the hidden cell, which was created
        // first.
        Assert.Equal(0, scene.FindAny("cell")!.Layer); // the inactive one

        var first = scene.Find("cell")!;
        first.Name = "renamed";
        Assert.Same(first, scene.Find("renamed"));
        Assert.Equal(2, scene.Find("cell")!.Layer);

        scene.Destroy(scene.Find("cell")!);
        Assert.Null(scene.Find("cell")); // gone at once for Find

        // Find gives null for the inactive group, so the null-conditional call does nothing and
        // the group stays hidden.
        scene.Find("group")?.SetActive(true);
        Assert.Null(scene.Find("group")); // inactive objects are not found...
        scene.FindAny("group")!.SetActive(true);
        // Activating the group is enough to make its child findable. The other two cells were
        // renamed and destroyed, so layer 0 is the one left.
        Assert.Equal(0, scene.Find("cell")!.Layer); // ...until they are active again
    }

    [Fact]
    public void Root_and_parent_of_a_nested_object()
    {
        var scene = EmptyScene();
        var pivot = scene.CreateObject("pivot");
        var face = scene.CreateObject("side1", pivot);
        var cell = scene.CreateObject("cell", face);
        Assert.Same(pivot, cell.Root);
        Assert.Same(face, cell.Parent);
        Assert.Same(pivot, pivot.Root);
    }

    private sealed class Counter : Behaviour
    {
        public int Updates;
        public int RoutineSteps;

        protected internal override void Update() => Updates++;

        /// <summary>
        /// The routine never ends by itself, so a step count that stands still means something else
        /// stopped it.
        /// </summary>
        public IEnumerator Forever()
        {
            while (true)
            {
                RoutineSteps++;
                yield return null;
            }
        }
    }

    /// <summary>
    /// Destroys a parent and follows its child, to show that destruction reaches down the
    /// hierarchy. The child is marked at once, but both objects keep their places in the tree until
    /// a step has passed.
    /// </summary>
    [Fact]
    public void Destroy_hides_at_once_stops_routines_and_removes_at_the_end_of_the_frame()
    {
        Counter counter = null!;
        GameObject parent = null!, child = null!;
        var host = Host(scene =>
        {
            parent = scene.CreateObject("parent");
            child = scene.CreateObject("child", parent);
            counter = child.AddComponent<Counter>();
        });
        host.Step();
        counter.StartCoroutine(counter.Forever());
        host.Step();
        // The counts are taken just before the destroy, so any later callback or routine step
        // would show as a difference.
        var steps = counter.RoutineSteps;
        var updates = counter.Updates;

        host.Scene.Destroy(parent);
        Assert.True(child.IsDestroyed);
        Assert.Contains(child, parent.Children); // still in place until the frame ends
        Assert.Contains(parent, host.Scene.Roots);

        // Three frames would raise both counters by three if the child were still running.
        host.Step(3);
        Assert.DoesNotContain(parent, host.Scene.Roots);
        Assert.Equal(updates, counter.Updates);
        Assert.Equal(steps, counter.RoutineSteps);
        Assert.Null(host.Scene.FindAny("child"));
    }

    private sealed class Music : Behaviour
    {
        public int Starts;
        public int Updates;

        protected internal override void Start() => Starts++;

        protected internal override void Update() => Updates++;
    }

    /// <summary>
    /// Loads scene A, asks for B, and checks the state before the step, after it, and one step
    /// later. A request for an unknown scene follows, which must log an error and change nothing.
    /// </summary>
    [Fact]
    public void LoadScene_applies_at_the_end_of_the_frame_and_keeps_only_objects_marked_to_survive()
    {
        // The host is created directly because this test registers two named scenes itself and
        // chooses when each one loads.
        var host = HeadlessHost.Create(new MemorySettingsStore());
        Music music = null!;
        AudioSource sceneLoop = null!;
        // Counts how often scene A is built, so the final check can show that neither later load
        // ran its builder again.
        var builds = 0;
        host.Engine.RegisterScene("A", scene =>
        {
            builds++;
            var manager = scene.CreateObject("manager");
            music = manager.AddComponent<Music>();
            scene.DontDestroyOnLoad(manager);
            var ambience = scene.CreateObject("ambience");
            sceneLoop = ambience.AddComponent<AudioSource>();
            // A looping sound does not run out by itself, so when it is found silent later, the
            // scene change must have stopped it.
            sceneLoop.Loop = true;
        });
        Music arrival = null!;
        host.Engine.RegisterScene("B", scene => arrival = scene.CreateObject("b-only").AddComponent<Music>());
        host.Load("A");
        host.Step();
        sceneLoop.Play();

        // Told which scene goes, while its objects are still in it.
        var left = new List<string>();
        // Each entry records the scene's name, whether its ambience object can still be found, and
        // whether the host still calls it the current scene. "A:True:True" thus proves that the
        // event comes before anything is torn down.
        host.Engine.SceneLeaving += scene => left.Add($"{scene.Name}:{scene.FindAny("ambience") != null}:{host.Scene == scene}");
        host.Engine.LoadScene("B");
        Assert.Equal("A", host.Scene.Name); // not yet
        host.Step();

        Assert.Equal(["A:True:True"], left);
        Assert.Equal("B", host.Scene.Name);
        Assert.NotNull(host.Scene.Find("b-only"));
        // The same component instance must still be there, which rules out a manager that was
        // rebuilt or copied under the same name.
        Assert.Same(music.GameObject, host.Scene.Find("manager"));
        Assert.Null(host.Scene.FindAny("ambience"));
        Assert.False(sceneLoop.IsPlaying); // a thrown-away looping sound stops
        Assert.Equal(1, music.Starts); // survivors are not started again

        // The new scene has started before the frame is drawn (its start hides what it must),
        // but its frame ticks begin with the next frame.
        Assert.Equal((1, 0), (arrival.Starts, arrival.Updates));
        // The first full frame of the new scene: its update count goes from 0 to 1, and its start
        // count stays at 1.
        host.Step();
        Assert.Equal((1, 1), (arrival.Starts, arrival.Updates));

        host.Engine.LoadScene("missing");
        host.Step();
        Assert.Equal("B", host.Scene.Name);
        Assert.Contains(host.Log!.Lines, l => l.StartsWith("ERROR") && l.Contains("missing"));
        Assert.Equal(1, builds);
        Assert.Single(left); // a scene that cannot load leaves the present one in place
    }
}
