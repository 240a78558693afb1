/*
 * A failing assertion inside two nested phases must report both names, outermost first, yet keep
 * its own exception type and stack trace.
 */
using Xunit.Sdk;

namespace Frostride.Game.Tests.Fixtures;

public class PhasesTests
{
    [Fact]
    public void A_failure_names_its_phase_and_the_phases_around_it_and_keeps_the_original()
    {
        var e = Assert.Throws<PhaseFailure>(() => Phase("riding in", () => Phase("start line", () => Assert.Equal(1, 2))));
        Assert.StartsWith("in phase riding in › start line: Assert.Equal() Failure", e.Message);
        Assert.IsType<EqualException>(e.Original);
        Assert.Contains(nameof(A_failure_names_its_phase_and_the_phases_around_it_and_keeps_the_original), e.StackTrace);
        // A phase that succeeds passes its body's value through unchanged.
        Assert.Equal(7, Phase("counting", () => 7));
    }
}
