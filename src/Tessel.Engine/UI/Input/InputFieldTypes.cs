namespace Tessel.Engine;

/// <summary>What a field accepts and how it shows it; each sets a <see cref="CharacterValidation"/> and masking.</summary>
public enum ContentType
{
    Standard = 0, Autocorrected = 1, IntegerNumber = 2, DecimalNumber = 3, Alphanumeric = 4,
    Name = 5, EmailAddress = 6, Password = 7, Pin = 8, Custom = 9,
}

/// <summary>One line (Enter submits), several lines where Enter submits, or several where Enter adds a line.</summary>
public enum LineType { SingleLine = 0, MultiLineSubmit = 1, MultiLineNewline = 2 }

/// <summary>The rule each typed or pasted character passes before it goes in.</summary>
public enum CharacterValidation { None = 0, Integer = 1, Decimal = 2, Alphanumeric = 3, Name = 4, EmailAddress = 5 }

/// <summary>Shown as typed, or masked.</summary>
public enum InputType { Standard = 0, AutoCorrect = 1, Password = 2 }
