/*
 * Checks that CodeWarmUp.CompileType also compiles the hidden state machines of iterator methods,
 * in plain and generic types. The runtime's count of methods compiled on this thread must not rise
 * on first use.
 */
using System.Collections;
using System.Runtime;

namespace Tamber.Game.Tests;

public sealed class CodeWarmUpTests
{
    private sealed class Countdown
    {
        public IEnumerator Run()
        {
            yield return 2;
            yield return 1;
        }
    }

    private sealed class Shelf<T> where T : class
    {
        public IEnumerable<T> Twice(T item)
        {
            yield return item;
            yield return item;
        }
    }

    [Fact]
    public void A_routines_state_machine_is_compiled_ahead_so_its_first_steps_compile_nothing()
    {
        CodeWarmUp.CompileType(typeof(Countdown));
        var routine = new Countdown();
        var before = JitInfo.GetCompiledMethodCount(currentThread: true);
        // The call only creates the state machine; its body first runs in MoveNext.
        var steps = routine.Run();
        while (steps.MoveNext()) { }
        Assert.Equal(before, JitInfo.GetCompiledMethodCount(currentThread: true));
    }

    [Fact]
    public void A_generic_types_routine_is_compiled_ahead_in_its_form_shared_by_reference_types()
    {
        // As the assembly lists it: the open generic type.
        CodeWarmUp.CompileType(typeof(Shelf<>));
        var before = JitInfo.GetCompiledMethodCount(currentThread: true);
        var count = 0;
        foreach (var item in new Shelf<string>().Twice("ace")) count += item.Length;
        // Read before the asserts, whose own compilation on this thread could raise the count.
        var after = JitInfo.GetCompiledMethodCount(currentThread: true);
        Assert.Equal(6, count);
        Assert.Equal(before, after);
    }
}
