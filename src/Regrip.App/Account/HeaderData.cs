namespace Regrip.App.Account;

/// <summary>One HTTP header of a request.</summary>
public sealed class HeaderData
{
    public string name = "";
    public string value = "";

    public HeaderData() { }

    public HeaderData(string _name, string _value)
    {
        name = _name;
        value = _value;
    }
}
