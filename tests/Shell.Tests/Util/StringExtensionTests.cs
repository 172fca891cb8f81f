/*
 * Checks string helpers for escape decoding, case tests and fast lower-casing. They differ in
 * reach: the case tests look at letters of any script, while the fast conversion touches only A to
 * Z. The rows therefore mix accented, Greek and Chinese text with ASCII.
 */
namespace KZ.Shell.Tests.Util;

public sealed class StringExtensionTests
{
    [Theory]
    [InlineData("a\\nbc", "a\nbc")]
    [InlineData("\\t1\\n2\\t", "\t1\n2\t")]
    [InlineData("a\\b", "a\\b")]
    [InlineData("end\\", "end\\")]
    [InlineData("\\r\\\"", "\\r\\\"")]
    [InlineData("\\\\n", "\\\n")]
    [InlineData("", "")]
    public void DecodeSlashCharTurnsOnlyNewlineAndTabEscapes(string input, string expected)
    {
        // Two backslashes are not an escape of their own: the first is kept and the second joins
        // the n to form a newline.
        Assert.Equal(expected, input.DecodeSlashChar());
    }

    [Theory]
    [InlineData("abc", true, false)]
    [InlineData("ABC", false, true)]
    [InlineData("aBc", false, false)]
    [InlineData("", true, true)]
    [InlineData("123 !?", true, true)]
    [InlineData("é", true, false)]
    [InlineData("Á", false, true)]
    [InlineData("中文", true, true)]
    [InlineData("straße", true, false)]
    [InlineData("ΣΑΣ", false, true)]
    public void CaseTestsLookAtLettersOfAnyScript(string value, bool lower, bool upper)
    {
        // Only a letter of the opposite case fails a test, so empty text, digits and Chinese pass
        // both.
        Assert.Equal(lower, value.IsLower());
        Assert.Equal(upper, value.IsUpper());
    }

    [Theory]
    [InlineData("ABC", "abc")]
    [InlineData("Hello World 42", "hello world 42")]
    [InlineData("ÁB", "Áb")]
    [InlineData("ZaÄ@[", "zaÄ@[")]
    public void ToLowerFastChangesOnlyAsciiCapitals(string value, string expected)
    {
        // The characters @ and [ sit directly before A and after Z, which guards both ends of the
        // range.
        Assert.Equal(expected, value.ToLowerFast());
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("é 1")]
    public void ToLowerFastReturnsALowerCaseTextItself(string value)
    {
        // Same, not Equal: unchanged text must come back as the same object, without a new
        // allocation.
        Assert.Same(value, value.ToLowerFast());
    }
}
