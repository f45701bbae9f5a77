using System.Diagnostics.CodeAnalysis;

// The executable's few owners of the machine's own clock and randomness, kept out of the loop's files so the
// reasons stand in one place.
[assembly: SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Scope = "member", Target = "~M:Plinwick.Desktop.Program.Seed(Plinwick.Desktop.LaunchOptions)~System.Int32",
    Justification = "A run without --seed draws a fresh seed once and prints it; everything after draws from that seed.")]
[assembly: SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Scope = "type", Target = "~T:Plinwick.Desktop.BootTimes",
    Justification = "Boot times count from the process's start, which the system gives only as a wall-clock date.")]
