using System.Runtime.InteropServices;

namespace Engine.Tests.Core;

public class CodeWarmUpTests
{
    // Outside the class it counts for: reading a static of that class would run its static constructor.
    private static int constructed;
    private static int calls;

    private static class Counted
    {
        static Counted() => constructed++;
        public static int Touch() => ++calls;
        public static T Echo<T>(T value)
        {
            calls++;
            return value;
        }
        public static Func<int> Later() => () => ++calls;
    }

    private abstract class Shape
    {
        public abstract float Area();
        public float Twice() => 2 * Area();
    }

    private static partial class Native
    {
        [DllImport("libc", EntryPoint = "getpid")]
        public static extern int Pid();
    }

    private sealed class Box<T>(T value)
    {
        public T Take() => value;
    }

    [Fact]
    public void CompilingRunsNothingAndSkipsWhatHasNoBodyOfItsOwn()
    {
        var asked = CodeWarmUp.Compile([typeof(Counted), typeof(Shape), typeof(Native), typeof(Box<int>), typeof(Box<>)],
            [typeof(Counted).GetMethod(nameof(Counted.Echo))!.MakeGenericMethod(typeof(long))]);

        // Touch, Later and its lambda, Twice, the box's constructor and Take for int, Echo<long>
        Assert.True(asked >= 6, $"{asked} methods");
        Assert.Equal((0, 0), (constructed, calls)); // no static constructor, no call
        Assert.Equal(2L, Counted.Echo(2L));
        Assert.Equal((1, 1), (constructed, calls));
    }

    [Fact]
    public void TheEngineListCompiles() => Assert.True(CodeWarmUp.Compile(CodeWarmUp.ScreenOpening) > 100);
}
