global using Venue.Engine.Loop;
global using Venue.Engine.Scene;
global using Venue.Engine.Routines;
global using System.Numerics;
// The runtime has one current instance per process, so test classes run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
