/*
 * Drives one animator through a chain of states in a headless host and checks that idle frames do
 * not keep it from noticing a changed parameter, a finished clip or a transition added to its
 * controller later.
 */
using Quadrun.Runtime;

namespace Quadrun.Runtime.Tests;

public class AnimatorTests
{
    [Fact]
    public void After_frames_without_a_transition_one_is_taken_when_a_parameter_the_end_or_the_controller_changes()
    {
        var controller = new AnimatorController("Door")
            .State("Closed", new AnimationClip("Closed", 1f, loop: true))
            .State("Opening", new AnimationClip("Opening", 0.5f))
            .State("Open", new AnimationClip("Open", 1f, loop: true))
            .State("Shut", new AnimationClip("Shut", 1f, loop: true))
            .Bool("open")
            .When("Closed", "Opening", "open", true)
            .Then("Opening", "Open");
        Animator animator = null!;
        using var host = TestScenes.Host(_ => animator = new SceneObject("Door").AddComponent<Animator>());
        animator.Controller = controller;
        host.Step(10);
        Assert.Equal("Closed", animator.CurrentStateName);

        animator.SetBool("open", true);
        host.Step();
        Assert.Equal("Opening", animator.CurrentStateName);
        // Opening does not loop and its way out has no condition, so only its end after 0.5 s can
        // lead to Open.
        host.Step(60); // the state's end, after frames of looking and finding nothing
        Assert.Equal("Open", animator.CurrentStateName);

        host.Step(10);
        // The parameter is still true from before, so one frame is enough to take the new
        // transition.
        controller.When("Open", "Shut", "open", true); // a transition added in play is seen
        host.Step();
        Assert.Equal("Shut", animator.CurrentStateName);
    }
}
