using Rollway.Engine.Hosting;

// Games in one process share static state, so their tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// Scene texts in these tests name the test scripts below.
[assembly: ScriptAssembly]
