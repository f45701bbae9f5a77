// What every benchmark here reaches for: the engine, the game and its ECS, and the benchmark attributes.
global using System.Numerics;
global using BenchmarkDotNet.Attributes;
global using Korvane;
global using Korvane.Core;
global using Korvane.ECS;
global using Plinwick.Engine;
global using GameEngine = Plinwick.Engine.Engine;
// The tests' real farm, linked in: one way to boot a whole farm.
global using Korvane.Tests.Core;
