// Engines make themselves current for the widgets created without naming one; run tests one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
