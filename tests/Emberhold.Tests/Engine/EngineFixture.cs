namespace Emberhold.Tests.Engine;

/// <summary>The engine's tests on the shared fresh world, stepped by hand at 1/60 s.</summary>
public abstract class EngineTest : WorldTest;
