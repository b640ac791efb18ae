// Every test makes its own engine run (a HeadlessHost), and the current run flows with the
// test's own code, so test classes run side by side; a class that shares something outside
// its runs says so in a collection of its own, with the reason beside it.
