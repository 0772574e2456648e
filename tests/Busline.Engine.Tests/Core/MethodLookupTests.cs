/*
 * Checks that finding a component's method by name and argument count allocates nothing once the
 * type has been added to an object, and that the right declaration is found. Walker and LateWalker
 * supply the awkward cases: a private inherited method, two overloads, and a method hidden in a
 * derived class.
 */
using Busline.Engine;

namespace Busline.Engine.Tests.Core;

public class Walker : Component
{
    public int Arrivals;
    private void Arrived() => Arrivals++;
    public void Arrived(int count) => Arrivals += count;
    protected void Waved() { }
}

public class LateWalker : Walker
{
    /// <summary>
    /// Hides the base method instead of overriding it, so two declarations exist and the lookup has
    /// to choose.
    /// </summary>
    public new void Waved() { }
}

[Collection("World")]
public class MethodLookupTests
{
    public MethodLookupTests() => World.Reset();

    [Fact]
    public void MethodsByName_AreFoundWhenTheComponentIsAdded_SoALookupWhilePlayingMakesNoGarbage()
    {
        var go = new GameObject("walker");
        go.AddComponent<LateWalker>(); // indexes the type's methods, as building a scene does
        var traits = ComponentTraits.For(typeof(LateWalker));

        var cases = new (string name, int args, Type? declaredBy)[]
        {
            ("Arrived", 0, typeof(Walker)),   // private, inherited
            ("Arrived", 1, typeof(Walker)),   // the overload by its argument count
            ("Waved", 0, typeof(LateWalker)), // the most derived one wins
            ("Update", 0, typeof(Component)),
            ("Missing", 0, null),
        };
        foreach (var (name, args, declaredBy) in cases)
        {
            // The counter covers this thread alone, so allocations made by other threads do not
            // disturb the difference.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var m = traits.FindMethod(name, args);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated == 0, $"{name}/{args} allocated {allocated} B");
            Assert.Equal(declaredBy, m?.DeclaringType);
            if (m != null) Assert.Equal(args, m.GetParameters().Length);
        }
    }
}
