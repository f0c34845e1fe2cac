/*
 * Checks that the name written for a control reads back to the same control whatever its case, and
 * that near misses, numbers and the Count bound are refused. The last test follows the same rule
 * through the text form of a binding table.
 */
using Mirrorbeat.Engine.InputSystem;

namespace Mirrorbeat.Engine.Tests.InputSystem;

public sealed class ControlNamesTests
{
    public static TheoryData<Control> EveryControl()
    {
        var data = new TheoryData<Control>();
        // Count bounds the enum and is no control itself, so the loop stops before it and takes in
        // a newly added control unasked.
        for (int c = 0; c < (int)Control.Count; c++)
        {
            data.Add((Control)c);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryControl))]
    public void The_written_name_reads_back_in_any_case(Control control)
    {
        string name = ControlNames.Of(control);

        foreach (string spelling in new[] { name, name.ToLowerInvariant(), name.ToUpperInvariant() })
        {
            Assert.True(ControlNames.TryRead(spelling, out var read), spelling);
            Assert.Equal(control, read);
        }
    }

    [Theory]
    [InlineData("Count")]
    [InlineData("0")]
    [InlineData("")]
    [InlineData("Jump,Back")]
    [InlineData(" Jump")]
    [InlineData("Jumpp")]
    public void Anything_but_a_controls_name_is_refused(string word) => Assert.False(ControlNames.TryRead(word, out _));

    [Fact]
    public void A_stored_binding_table_reads_a_control_in_lower_case_as_a_script_does()
    {
        Assert.True(ControlBindings.TryParse("jump key K", out var table, out string? problem), problem);

        // Formatting only Jump's bindings leaves out what parsing fills in for the other controls,
        // and the capital J shows that the canonical name is written back.
        Assert.Equal("Jump key K", new ControlBindings(table.BindingsOf(Control.Jump).ToArray()).Format());
    }
}
