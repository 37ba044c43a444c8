using System.Diagnostics;
using Tessel.Engine;

namespace Tessel.Bench.Animation;

/// <summary>
/// Headless frames of many animated objects at 30 fps on a manual clock: half play a looping
/// clip of four curves with a legacy Animation (two states cross-fading back and forth), half
/// an Animator whose controller moves between two states on a bool. Prints the frame time and
/// the bytes each frame allocates once warm (steady state should allocate nothing).
/// </summary>
public static class AnimationBench
{
    public static int Run(string[] args)
    {
        var count = args.Length > 1 && int.TryParse(args[1], out var n) ? n : 2000;
        // "legacy" or "animator" measures one kind alone.
        var only = args.Length > 2 ? args[2] : "";
        using var host = new EngineHost(new EngineOptions { Log = Log.Quiet(), Clock = new ManualClock() });
        var a = Clip("a", 0, 1);
        var b = Clip("b", 1, 0);
        var controller = new AnimatorController("bench");
        controller.AddParameter("flip", AnimatorControllerParameterType.Bool);
        var layer = controller.AddLayer("Base");
        layer.AddState("a", a).AddTransition("b").When(AnimatorConditionMode.If, "flip").Duration = 0.2f;
        layer.AddState("b", b).AddTransition("a").When(AnimatorConditionMode.IfNot, "flip").Duration = 0.2f;
        var animations = new List<Engine.Animation>();
        var animators = new List<Animator>();
        for (var i = 0; i < count; i++)
        {
            var go = host.CreateObject("o" + i);
            if (only == "legacy" || only != "animator" && i % 2 == 0)
            {
                var anim = go.AddComponent<Engine.Animation>();
                anim.AddClip(a, "a");
                anim.AddClip(b, "b");
                anim.Play("a");
                animations.Add(anim);
            }
            else
            {
                var animator = go.AddComponent<Animator>();
                animator.RuntimeAnimatorController = controller;
                animators.Add(animator);
            }
        }
        void Frame(long f)
        {
            // Every second each object changes its state: fades and transitions stay in the measurement.
            if (f % 30 == 0)
            {
                var flip = f / 30 % 2 == 1;
                foreach (var anim in animations) anim.CrossFade(flip ? "b" : "a", 0.2f);
                foreach (var animator in animators) animator.SetBool("flip", flip);
            }
            host.Step(1f / 30);
        }
        for (var f = 0; f < 120; f++) Frame(f);
        const int frames = 300;
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var f = 120; f < 120 + frames; f++) Frame(f);
        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"animation objects={count} ({animations.Count} Animation, {animators.Count} Animator) frames={frames}");
        Console.WriteLine($"frame time {watch.Elapsed.TotalMilliseconds / frames:0.000} ms (budget at 30 fps: 33.3 ms)");
        Console.WriteLine($"bytes per frame {bytes / frames}");
        return 0;
    }

    private static AnimationClip Clip(string name, float from, float to)
    {
        var clip = new AnimationClip(name) { WrapMode = WrapMode.Loop };
        clip.SetCurve("", "Transform", "localPosition.x", AnimationCurve.Linear(0, from, 1, to));
        clip.SetCurve("", "Transform", "localPosition.y", AnimationCurve.EaseInOut(0, to, 1, from));
        clip.SetCurve("", "Transform", "localEulerAngles.z", AnimationCurve.Linear(0, 0, 1, 360));
        clip.SetCurve("", "Transform", "localScale.x", AnimationCurve.EaseInOut(0, 1, 1, 2));
        return clip;
    }
}
