using Regrip.Platform.Accounts;

namespace Regrip.Platform.Tests;

public sealed class EmailAddressTests
{
    [Theory]
    [InlineData("anna@example.org", true)]
    [InlineData("  anna.k+rehab@mail.example.org ", true)] // trimmed; "+" and inner dots are fine
    [InlineData("jörg@müller.de", true)]                   // letters beyond ASCII
    [InlineData("anna.k@example", true)]                   // a dot before the "@" is enough (the form has always taken it)
    [InlineData("anna@example", false)]                    // no dot at all
    [InlineData("a@b.c,d@e.f", false)]                     // a list: the SMTP sender would mail both
    [InlineData("a@b.c;d@e.f", false)]
    [InlineData("Anna <anna@example.org>", false)]         // a display name
    [InlineData("max.example.org@max@example.org", false)] // two "@"
    [InlineData("\"max\"@example.org", false)]             // quoted local part
    [InlineData("max@[127.0.0.1]", false)]                 // address literal
    [InlineData("max@example.org\r\nBcc: x@y.z", false)]   // header injection
    [InlineData(".max@example.org", false)]
    [InlineData("max..k@example.org", false)]
    [InlineData("max@example..org", false)]
    [InlineData("max@-example.org", false)]
    [InlineData("max\u200B@example.org", false)]           // zero-width space
    [InlineData("max＠example.org", false)]                 // fullwidth "@": one only after normalising
    [InlineData("", false)]
    public void The_rule_accepts_one_plain_address(string text, bool valid) => Assert.Equal(valid, EmailAddress.IsValid(text));

    [Fact]
    public void Fullwidth_and_case_variants_share_one_key()
    {
        Assert.Equal("frank@example.org", EmailAddress.Key("ｆrank@Example.org "));
        Assert.Equal(EmailAddress.Key("FRANK@example.org"), EmailAddress.Key("ｆｒａｎｋ@example.org"));
        Assert.True(EmailAddress.IsValid("ｆrank@example.org"));
        Assert.False(EmailAddress.IsValid("max@example.org" + '\uD800'));
    }
}
