/*
 * Pins down which component types a ComponentRegistry resolves by simple name. The shared Engine
 * instance is checked first, then instances built with extra types through the second constructor
 * argument, while the first argument stays empty. Bad input is expected to fail in the
 * constructor, so a registry that exists needs no later check of its types.
 */
using FormationRun.Engine.Audio;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Serialization;

namespace FormationRun.Engine.Tests.Serialization;

public sealed class ComponentRegistryTests
{
    [Fact]
    public void EngineTypes_AreThere_AbstractOnesAreNot()
    {
        var registry = ComponentRegistry.Engine;

        Assert.True(registry.TryGet(nameof(AudioSource), out var audio));
        Assert.Equal(typeof(AudioSource), audio);
        Assert.False(registry.TryGet(nameof(Collider), out _));
        Assert.False(registry.TryGet(nameof(Behaviour), out _));
        // KitchenSink is a test component that ContentFolder.Registry is given by hand; the Engine
        // registry must not pick it up.
        Assert.False(registry.TryGet(nameof(KitchenSink), out _));
        Assert.DoesNotContain(nameof(Component), registry.Names);
    }

    [Fact]
    public void GivenTypes_JoinTheEngineTypes()
    {
        var registry = new ComponentRegistry([], [typeof(Tally)]);

        Assert.True(registry.TryGet("Tally", out var t));
        Assert.Equal(typeof(Tally), t);
        Assert.True(registry.TryGet(nameof(AudioSource), out _));
        // Names match by exact case, so content must spell a type as its class does.
        Assert.False(registry.TryGet("tally", out _));
    }

    [Fact]
    public void TwoTypesOfOneSimpleName_AreAnError()
    {
        var e = Assert.Throws<InvalidOperationException>(() => new ComponentRegistry([], [typeof(Twins.A.Same), typeof(Twins.B.Same)]));

        // Both full names must be in the message, since the simple name "Same" would not tell the
        // two apart.
        Assert.Contains("Twins+A+Same", e.Message);
        Assert.Contains("Twins+B+Same", e.Message);
    }

    /// <summary>
    /// One case per rule: string is no Component, Collider is abstract, and NoDefaultConstructor
    /// can only be made with an argument.
    /// </summary>
    [Theory]
    [InlineData(typeof(string))]
    [InlineData(typeof(Collider))]
    [InlineData(typeof(Twins.NoDefaultConstructor))]
    public void OnlyConcreteComponentsWithAParameterlessConstructor_CanBeGiven(Type type) =>
        Assert.Throws<ArgumentException>(() => new ComponentRegistry([], [type]));

    internal static class Twins
    {
        internal static class A
        {
            internal sealed class Same : Component
            {
            }
        }

        internal static class B
        {
            internal sealed class Same : Component
            {
            }
        }

        internal sealed class NoDefaultConstructor : Component
        {
            public NoDefaultConstructor(int x) => X = x;

            public int X { get; }
        }
    }
}
