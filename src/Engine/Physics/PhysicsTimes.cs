namespace Fizzbottle.Engine;

/// <summary>
/// Where the physics steps' time went since the world was made, in seconds summed over every step
/// taken: the simulation's own stages, and our work around them. Take two readings and
/// <see cref="Since"/> to see a stretch of play.
/// </summary>
/// <param name="Steps">Steps the simulation took (a quiet step that is skipped is not counted).</param>
/// <param name="BroadPhase">Updating the collision bounds and finding the pairs whose bounds meet.</param>
/// <param name="NarrowPhase">Testing the pairs for contact, continuous collision included, and our pair filter that answers the triggers.</param>
/// <param name="Solve">Solving the contacts and the joints.</param>
/// <param name="OtherStages">The rest of the simulation's step: contact upkeep and ordering, sleeping, moving the bodies.</param>
/// <param name="Ours">Our work around the simulation's step: syncing settings and poses in, writing poses back, contact reports.</param>
public readonly record struct PhysicsTimes(long Steps, double BroadPhase, double NarrowPhase, double Solve, double OtherStages, double Ours)
{
    /// <summary>The whole of the physics steps, ours and the simulation's.</summary>
    public double Total => BroadPhase + NarrowPhase + Solve + OtherStages + Ours;

    /// <summary>What was added since <paramref name="earlier"/>, a reading of the same world.</summary>
    public PhysicsTimes Since(PhysicsTimes earlier) => new(Steps - earlier.Steps, BroadPhase - earlier.BroadPhase,
        NarrowPhase - earlier.NarrowPhase, Solve - earlier.Solve, OtherStages - earlier.OtherStages, Ours - earlier.Ours);

    /// <summary>With one more step: the simulation's own stage times (milliseconds, by its stage order) and how long it took in all.</summary>
    internal PhysicsTimes WithSimulation(ReadOnlySpan<double> stageMilliseconds, double seconds)
    {
        double broad = Stage(stageMilliseconds, Jitter2.World.Timings.BroadPhase);
        double narrow = Stage(stageMilliseconds, Jitter2.World.Timings.NarrowPhase);
        double solve = Stage(stageMilliseconds, Jitter2.World.Timings.Solve);
        return new(Steps + 1, BroadPhase + broad, NarrowPhase + narrow, Solve + solve,
            OtherStages + Math.Max(0, seconds - broad - narrow - solve), Ours);
    }

    /// <summary>With our own seconds of a physics step added.</summary>
    internal PhysicsTimes WithOurs(double seconds) => this with { Ours = Ours + Math.Max(0, seconds) };

    private static double Stage(ReadOnlySpan<double> milliseconds, Jitter2.World.Timings stage) =>
        (int)stage < milliseconds.Length ? milliseconds[(int)stage] / 1000 : 0;
}
