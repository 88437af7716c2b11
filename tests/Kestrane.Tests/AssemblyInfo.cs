[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
// A test that hangs ends the run with its name and the host's stacks.
[assembly: Kestrane.Tests.Support.HangWatch]
