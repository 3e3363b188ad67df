/*
 * Checks that Instantiate makes an independent copy of an object tree. The constructor builds one
 * template, with an arm, an inactive hand and a Linker whose fields point inside the template,
 * outside it, at itself and at nothing. Each test opens the scene, copies the template and
 * compares the copy with it, or follows the lifecycle steps. Template and copy write to the same
 * StepLog, so a test has to clear or relabel entries to tell them apart.
 */
using System.Numerics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tests.Scenes;

public class TemplateCopyTests
{
    private readonly TestLoop _t = new();
    private readonly StepLog _log = new();
    private readonly SceneObject _outside;
    private readonly SceneObject _template;
    private readonly SceneObject _arm;
    private readonly SceneObject _hand;
    private readonly Linker _linker;

    public TemplateCopyTests()
    {
        var s = _t.Scene;
        _outside = s.CreateObject("outside");
        _template = s.CreateObject("template");
        _template.Tag = "Player";
        _template.Layer = 11;
        _template.Transform.LocalPosition = new Vector3(1, 2, 3);
        _template.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        _template.Transform.LocalScale = new Vector3(2, 2, 2);
        _arm = s.CreateObject("arm", _template.Transform);
        _arm.Transform.LocalPosition = new Vector3(0, 1, 0);
        _arm.AddProbe(_log);
        _hand = s.CreateObject("hand", _arm.Transform);
        _hand.SetActive(false);
        _linker = _template.AddComponent<Linker>();
        _linker.Number = 7;
        _linker.Text = "seven";
        // References to the template's own objects, transforms and components must lead to the
        // matching parts of the copy.
        _linker.Target = _arm;
        _linker.TargetTransform = _hand.Transform;
        _linker.Other = _arm.GetComponent<Probe>();
        _linker.Self = _linker;
        // Mixes an inner reference, an outer one and null, so one list covers the three outcomes:
        // remapped, kept as it is, and left null.
        _linker.Items = [_arm, _outside, null];
        _linker.Path = [_hand.Transform, _outside.Transform];
        _linker.Steps = _log;
        _linker.Tuned = 0.25f;
        // Must not be copied: the copy is expected to read 0 here, while Tuned does carry over.
        _linker.RuntimeOnly = 99;
        var disabled = _arm.AddComponent<Counter>();
        // A disabled component on an active object, to show that the flag is copied and that the
        // copy's Counter never starts.
        disabled.Enabled = false;
    }

    [Fact]
    public void ACopy_CarriesSceneData_AndRemapsReferencesInsideTheTemplate()
    {
        _t.Open();
        var copy = _t.Scene.Instantiate(_template);
        var l = copy.GetComponent<Linker>()!;
        var arm = copy.Transform.GetChild(0).SceneObject;
        var hand = arm.Transform.GetChild(0).SceneObject;

        Assert.Equal(("template", "Player", 11), (copy.Name, copy.Tag, copy.Layer));
        Assert.Equal(_template.Transform.LocalPosition, copy.Transform.LocalPosition);
        Assert.Equal(_template.Transform.LocalRotation, copy.Transform.LocalRotation);
        Assert.Equal(_template.Transform.LocalScale, copy.Transform.LocalScale);
        Assert.Equal(("arm", "hand"), (arm.Name, hand.Name));
        Assert.Equal(new Vector3(0, 1, 0), arm.Transform.LocalPosition);
        Assert.False(hand.ActiveSelf);
        Assert.False(arm.GetComponent<Counter>()!.Enabled);

        Assert.Equal((7, "seven", 0.25f, 0), (l.Number, l.Text, l.Tuned, l.RuntimeOnly));
        Assert.Same(arm, l.Target);
        Assert.Same(hand.Transform, l.TargetTransform);
        Assert.Same(arm.GetComponent<Probe>(), l.Other);
        Assert.Same(l, l.Self);
        Assert.Equal([arm, _outside, null], l.Items);
        // The collections must be new instances, otherwise changing the copy's list would change
        // the template's too. Steps is the opposite case, where the same log object is shared.
        Assert.NotSame(_linker.Items, l.Items);
        Assert.Equal([hand.Transform, _outside.Transform], l.Path);
        Assert.NotSame(_linker.Path, l.Path);
        Assert.Same(_log, l.Steps);

        // The template is untouched.
        Assert.Same(_arm, _linker.Target);
        Assert.Equal([_arm, _outside, null], _linker.Items);
        // The roots are outside, template and the one copy. The copied arm and hand must not
        // appear as roots.
        Assert.Equal(3, _t.Scene.RootObjects.Count);
    }

    [Fact]
    public void TheCreationStep_RunsOnTheCopy_WithItsReferencesInPlace()
    {
        _t.Open();
        _t.Frames(1);
        _log.Clear();

        var copy = _t.Scene.Instantiate(_template);
        var l = copy.GetComponent<Linker>()!;
        // Read with no frame in between, so OnCreate runs inside Instantiate, parent before child.
        Assert.Equal(["template.Linker.OnCreate", "arm.OnCreate"], _log.Entries);
        // The Linker recorded this parent during its creation step. It is the copy's transform
        // only if Target was remapped before OnCreate ran.
        Assert.Same(copy.Transform, l.TargetParentAtCreate);

        // The copied probe would log as "arm." just like the template's. The new label lets the
        // filter below drop the template's entries and keep the copy's.
        copy.GetComponentInChildren<Probe>()!.Label = "copy";
        _log.Clear();
        _t.Frames(1);
        Assert.Equal(["copy.OnStart", "copy.OnFrame", "copy.OnLateFrame"], _log.Except("Physics", "arm."));
        Assert.Equal(0, copy.Transform.GetChild(0).SceneObject.GetComponent<Counter>()!.Starts);
    }

    [Fact]
    public void ACopyOfAnInactiveTemplate_StaysInactiveUntilActivated()
    {
        // Done before Open, so neither the template nor its arm has had a creation step.
        _template.SetActive(false);
        _t.Open();
        Assert.Empty(_log.Entries);

        var copy = _t.Scene.Instantiate(_template);
        _t.Frames(2);
        Assert.False(copy.ActiveSelf);
        Assert.Empty(_log.Entries);

        // Activation runs the postponed OnCreate steps at once, and on the copy alone, since the
        // template stays inactive.
        copy.SetActive(true);
        Assert.Equal(["template.Linker.OnCreate", "arm.OnCreate"], _log.Entries);
        Assert.False(_template.ActiveSelf);
    }

    [Fact]
    public void ACopyUnderAParent_KeepsItsLocalPose_OrTakesTheGivenWorldPose()
    {
        _t.Open();
        var holder = _t.Scene.CreateObject("holder");
        holder.Transform.Position = new Vector3(10, 0, 0);

        // With only a parent given, the local position stays (1, 2, 3), so the copy lands at (11,
        // 2, 3) in the world.
        var local = _t.Scene.Instantiate(_template, holder.Transform);
        Assert.Same(holder.Transform, local.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), local.Transform.LocalPosition);

        var placed = _t.Scene.Instantiate(_template, new Vector3(0, 5, 0), Quaternion.Identity, holder.Transform);
        Approx.Equal(new Vector3(0, 5, 0), placed.Transform.Position);
        Approx.SameRotation(Quaternion.Identity, placed.Transform.Rotation);
        // The given pose is in world space: (0, 5, 0) minus the holder's (10, 0, 0) leaves a local
        // position of (-10, 5, 0).
        Approx.Equal(new Vector3(-10, 5, 0), placed.Transform.LocalPosition);
    }
}
