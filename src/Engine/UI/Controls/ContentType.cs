namespace Engine.UI;

/// <summary>What an <see cref="InputField"/> accepts and how it shows it.</summary>
public enum ContentType
{
    /// <summary>Any character.</summary>
    Standard,
    /// <summary>Digits, with a minus sign first.</summary>
    IntegerNumber,
    /// <summary>Digits and one decimal point, with a minus sign first.</summary>
    DecimalNumber,
    /// <summary>Latin letters and digits.</summary>
    Alphanumeric,
    /// <summary>Letters of any script, single spaces and apostrophes; each word starts with a capital.</summary>
    Name,
    /// <summary>The characters of an e-mail address, with one '@'.</summary>
    EmailAddress,
    /// <summary>Any character, shown as asterisks.</summary>
    Password,
    /// <summary>Digits, shown as asterisks.</summary>
    Pin,
}
