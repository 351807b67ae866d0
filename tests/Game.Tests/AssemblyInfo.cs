// Game components keep their live instance in class-wide fields, as the scenes expect; tests share them, so
// test classes run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
