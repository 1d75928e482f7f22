using System.Diagnostics;
using Lifeline.Bench;
using Lifeline.Engine;
using nkast.Aether.Physics2D.Dynamics;

// Physics through the engine against the same library world stepped directly.
//
// Two identical worlds are built through the engine. The first runs whole engine frames on the headless host (one
// physics step per frame: per-step hooks, shape and pose synchronisation, the world step, contact dispatch, pose
// write-back, the rest of the frame). The second has the engine's contact hooks taken off its library world,
// which is then stepped on its own: that is the bare library cost of the same scene. Blocks of steps alternate
// between the two so both see the same machine state, and both simulations advance in lockstep.

const int WarmupSteps = 400;
const int Blocks = 41;
const int StepsPerBlock = 50;

Log.Echo = false;
var engine = PhysicsBenchWorld.Build();
var bare = PhysicsBenchWorld.Build();
bare.Step(); // first frame: components start, shapes and joints are built
engine.Step();
World world = bare.Runtime.Physics.Aether;
world.ContactManager.BeginContact = null;
world.ContactManager.EndContact = null;
world.ContactManager.ContactFilter = null;
var iterations = new SolverIterations
{
    VelocityIterations = 8,
    PositionIterations = 3,
    TOIVelocityIterations = 8,
    TOIPositionIterations = 20,
    AutoClearForces = true,
};

void EngineSteps(int n)
{
    engine.Runtime.MakeCurrent();
    engine.Step(n);
}

void BareSteps(int n)
{
    for (int i = 0; i < n; i++) world.Step(0.02f, ref iterations);
}

EngineSteps(WarmupSteps);
BareSteps(WarmupSteps);

var engineTimes = new double[Blocks];
var bareTimes = new double[Blocks];
var watch = new Stopwatch();
for (int b = 0; b < Blocks; b++)
{
    watch.Restart();
    EngineSteps(StepsPerBlock);
    engineTimes[b] = watch.Elapsed.TotalMicroseconds / StepsPerBlock;

    watch.Restart();
    BareSteps(StepsPerBlock);
    bareTimes[b] = watch.Elapsed.TotalMicroseconds / StepsPerBlock;
}

// Allocation in steady state, per frame, on this (the only) thread.
const int AllocationFrames = 500;
engine.Runtime.MakeCurrent();
long before = GC.GetAllocatedBytesForCurrentThread();
engine.Step(AllocationFrames);
double engineBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)AllocationFrames;
before = GC.GetAllocatedBytesForCurrentThread();
BareSteps(AllocationFrames);
double bareBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)AllocationFrames;

double engineMedian = Median(engineTimes);
double bareMedian = Median(bareTimes);
var physics = engine.Runtime.Physics;
Console.WriteLine($"physics bench: {physics.BodyCount} bodies, {physics.JointCount} joints, {world.ContactManager.ContactCount} library contacts, {Blocks} blocks of {StepsPerBlock} steps");
Console.WriteLine($"engine frame (one step)   median {engineMedian,8:F1} us");
Console.WriteLine($"library step alone        median {bareMedian,8:F1} us");
Console.WriteLine($"overhead ratio            {engineMedian / bareMedian,8:F3}   (goal <= 1.10)");
Console.WriteLine($"allocated per frame       {engineBytes,8:F1} bytes (engine)   {bareBytes:F1} bytes (library alone)   (goal 0)");

static double Median(double[] values)
{
    var sorted = (double[])values.Clone();
    Array.Sort(sorted);
    return sorted[sorted.Length / 2];
}
