/*
 * Checks how a Template turns its Root hierarchy into live copies: Instantiate makes a copy, while
 * InstantiateRecycled and Recycle let one copy serve again. Each test builds the template in the
 * callback given to HeadlessHost.WithScene and keeps it in a captured local. It then makes copies
 * and steps the host by frames where timing matters. The nested Holder is the component being
 * copied: its members differ in visibility and marking, and the assertions show which of them
 * carry over.
 */
using System.Numerics;
using TurnLab.Engine.Hosting;

namespace TurnLab.Engine.Tests;

public class TemplateTests
{
    [Fact]
    public void ARecycledCopyStaysTillTheFrameEndsThenComesBackPlacedAfreshAndOneGoneWithItsSceneIsNotReused()
    {
        Template template = null!;
        using var host = HeadlessHost.WithScene(_ =>
        {
            template = new Template("gem");
            // This 0.5 height is the template's value; the test spoils it on the copy with (9, 9,
            // 9), and reuse must bring it back.
            new SceneObject("shape", template.Root.Transform).Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            template.Root.AddComponent<Holder>();
        });

        var copy = template.InstantiateRecycled(new Vector3(3, 0, 0), Quaternion.Identity);
        var holder = new SceneObject("holder");
        copy.Transform.SetParent(holder.Transform);
        copy.Transform.GetChild(0).LocalPosition = new Vector3(9, 9, 9);
        template.Recycle(copy);
        // The repeat must change nothing. If the copy were stored as a spare twice, the last
        // request before the scene change would hand out an object still in use.
        template.Recycle(copy);
        // Recycling waits for the frame's end, so until then the copy is still active and under
        // its holder.
        Assert.True(copy.ActiveInHierarchy);
        Assert.Same(holder.Transform, copy.Transform.Parent);

        host.RunFrame();
        Assert.False(copy.ActiveInHierarchy);
        Assert.NotSame(holder.Transform, copy.Transform.Parent);
        Assert.False(copy.IsDestroyed);

        var again = template.InstantiateRecycled(new Vector3(0, 0, 7), Quaternion.Identity);
        Assert.Same(copy, again);
        Assert.True(again.ActiveInHierarchy);
        Assert.Null(again.Transform.Parent);
        Assert.Equal(new Vector3(0, 0, 7), again.Transform.Position);
        Assert.Equal(new Vector3(0, 0.5f, 0), again.Transform.GetChild(0).LocalPosition);
        // The one spare is taken, so a further request has to yield a different object.
        Assert.NotSame(again, template.InstantiateRecycled(Vector3.Zero, Quaternion.Identity));

        // The spare waits in its scene, and goes with it.
        var before = template;
        // Goes through the saved reference, because loading the scene may run the callback again
        // and put a new template in the captured variable. The frame after Recycle makes the copy
        // a spare before the load is asked for.
        before.Recycle(again);
        host.RunFrame();
        SceneManager.LoadScene(0);
        host.RunFrame();
        Assert.True(again.IsDestroyed);
        Assert.NotSame(again, before.InstantiateRecycled(Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void InstantiateCopiesFieldsAndRemapsReferencesIntoTheCopy()
    {
        Template template = null!;
        SceneObject outside = null!;
        using var host = HeadlessHost.WithScene(_ =>
        {
            outside = new SceneObject("outside");
            template = new Template("tile") { Root = { Tag = "LeftTile", Layer = 3 } };
            var anchor = new SceneObject("anchor", template.Root.Transform);
            anchor.Transform.LocalPosition = new Vector3(0, 0, 1.2f);
            var holder = template.Root.AddComponent<Holder>();
            holder.Anchor = anchor.Transform;
            // This object lies outside the template, so the copy must keep the same reference,
            // whereas references to the anchor must lead to the copy's own child.
            holder.Outside = outside;
            holder.Speed = 7;
            holder.Points = [anchor.Transform];
            holder.Record = new Settings { Count = 4 };
            holder.SetSecret(9);
            holder.SetRunTime(5);
            holder.Target = anchor.Transform;
            holder.Label = "kept";
            holder.Scratch = 3;
        });

        var copy = template.Instantiate(new Vector3(10, 0, 0), Quaternion.Identity);
        var copied = copy.GetComponent<Holder>()!;
        var original = template.Root.GetComponent<Holder>()!;

        Assert.Equal("LeftTile", copy.Tag);
        Assert.Equal(3, copy.Layer);
        Assert.Equal(7, copied.Speed);
        Assert.Same(copy.Transform.GetChild(0), copied.Anchor);
        Assert.Same(copy.Transform.GetChild(0), copied.Points[0]);
        Assert.Same(outside, copied.Outside);
        Assert.Equal(4, copied.Record.Count);
        // Equal content in a different instance: changing the copy's record leaves the template's
        // alone.
        Assert.NotSame(original.Record, copied.Record);
        Assert.Equal(9, copied.Secret);
        // The template held 5, but the field is private and unmarked, so the copy starts at the
        // default.
        Assert.Equal(0, copied.RunTime);
        Assert.Same(copy.Transform.GetChild(0), copied.Target);
        Assert.Equal(("kept", 0), (copied.Label, copied.Scratch));
        // The copy stands at (10, 0, 0) unrotated and the anchor's offset is (0, 0, 1.2), which
        // add up to this.
        Assert.Equal(new Vector3(10, 0, 1.2f), copied.Anchor.Position);
        // No frame has run since Instantiate, so OnCreate was called during it.
        Assert.True(copied.Created);
    }

    [Fact]
    public void TemplatesNeverRun()
    {
        Template template = null!;
        using var host = HeadlessHost.WithScene(_ =>
        {
            template = new Template("quiet");
            template.Root.AddComponent<Holder>();
        });
        host.RunFrames(2);

        Assert.False(template.Root.ActiveInHierarchy);
        Assert.False(template.Root.GetComponent<Holder>()!.Created);
        // The search passes over the Holder on the template's root, although that component
        // exists.
        Assert.Null(SceneObject.FindComponent<Holder>());
    }

    [Serializable]
    public sealed class Settings
    {
        public int Count;
    }

    private sealed class Holder : Behaviour
    {
        public Transform Anchor = null!;
        public SceneObject Outside = null!;
        public float Speed;
        public Transform[] Points = [];
        public Settings Record = new();

        [Serialized]
        private int secret;

        private int runTime;

        [field: Serialized]
        public Transform? Target { get; set; }

        [field: Serialized]
        public string Label { get; set; } = "";

        // Run-time state: its hidden backing field is not copied.
        public int Scratch { get; set; }

        public int Secret => secret;

        public int RunTime => runTime;

        public void SetRunTime(int value) => runTime = value;

        /// <summary>
        /// Hides an inherited member of the same name, so reads through Holder see the flag that
        /// OnCreate sets here.
        /// </summary>
        public new bool Created { get; private set; }

        public void SetSecret(int value) => secret = value;

        protected internal override void OnCreate() => Created = true;
    }
}
