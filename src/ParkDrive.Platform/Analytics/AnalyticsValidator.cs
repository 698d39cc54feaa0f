/*
 * Holds stateless checks for design, progression, resource and ad events, custom dimensions and
 * the declared item types. Each public check returns at the first rule broken, with false and a
 * message in error, or returns true with error empty. Most text rules rest on IsShortIdentifier,
 * which joins a length limit to the allowed character set. The declared currencies, item types and
 * dimension values are passed in by the caller, and their names are compared exactly, case
 * included.
 */
namespace ParkDrive.Platform.Analytics;

/// <summary>
/// Checks events the way the real analytics service does before it queues them; an event that fails is
/// dropped by the service, so the game must never produce one.
/// </summary>
public static class AnalyticsValidator
{
    public const int MaxDesignParts = 5;
    public const int MaxDesignPartLength = 32;
    public const int MaxProgressionPartLength = 64;
    public const int MaxItemTypeLength = 32;
    public const int MaxItemIdLength = 64;
    public const int MaxDeclaredItemTypes = 20;

    /// <summary>Letters, digits, space and -_.()!? are the characters ids may use.</summary>
    public static bool IsAllowedChar(char c)
        => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or ' ' or '-' or '_' or '.' or '(' or ')' or '!' or '?';

    /// <summary>
    /// AsSpan on a null string gives an empty span, so null fails in the overload below just as
    /// empty text does, without an exception.
    /// </summary>
    static bool IsShortIdentifier(string? s, int maxLength) => IsShortIdentifier(s.AsSpan(), maxLength);

    static bool IsShortIdentifier(ReadOnlySpan<char> s, int maxLength)
    {
        // Length counts UTF-16 units and the upper bound is inclusive: with a limit of 32, 32
        // characters pass and 33 fail.
        if (s.IsEmpty || s.Length > maxLength) return false;
        foreach (char c in s) if (!IsAllowedChar(c)) return false;
        return true;
    }

    public static bool ValidateDesign(string? eventId, out string error)
    {
        error = "";
        if (string.IsNullOrEmpty(eventId)) { error = "design event id is empty"; return false; }
        // Part by part without splitting: design events are sent all through play.
        int count = 1;
        // The number of parts is one more than the number of colons: "a:b:c" has two colons and
        // three parts. Counting first lets an id with too many parts fail with its total before
        // any part is examined.
        foreach (char c in eventId) if (c == ':') count++;
        if (count > MaxDesignParts) { error = $"design event id has {count} parts (at most {MaxDesignParts})"; return false; }
        var rest = eventId.AsSpan();
        while (true)
        {
            int colon = rest.IndexOf(':');
            // With no colon left, the remainder is the last part.
            var part = colon < 0 ? rest : rest[..colon];
            if (!IsShortIdentifier(part, MaxDesignPartLength))
            {
                error = $"design event id part '{part.ToString()}' must be 1-{MaxDesignPartLength} characters of letters, digits, space and -_.()!?";
                return false;
            }
            if (colon < 0) return true;
            // Steps past the colon. For "a:" this leaves an empty remainder, which the next pass
            // rejects as an empty part, so leading, trailing and doubled colons all fail.
            rest = rest[(colon + 1)..];
        }
    }

    public static bool ValidateProgression(GAProgressionStatus status, string? p1, string? p2, string? p3, bool hasScore, out string error)
    {
        error = "";
        if (status is not (GAProgressionStatus.Start or GAProgressionStatus.Complete or GAProgressionStatus.Fail))
        { error = "progression status must be Start, Complete or Fail"; return false; }
        if (string.IsNullOrEmpty(p1)) { error = "progression01 is required"; return false; }
        // The parts must be filled from the left. A third part without a second would leave a gap
        // in the hierarchy.
        if (!string.IsNullOrEmpty(p3) && string.IsNullOrEmpty(p2)) { error = "progression03 needs progression02"; return false; }
        // Part by part, without an array of them: progression events are sent mid-drive (a hit, the goal).
        if (!ValidPart(p1, out error) || !ValidPart(p2, out error) || !ValidPart(p3, out error)) return false;
        if (hasScore && status == GAProgressionStatus.Start) { error = "a score is sent only with Complete or Fail"; return false; }
        return true;
    }

    static bool ValidPart(string? p, out string error)
    {
        error = "";
        // Null and empty pass because the second and third parts are optional. The caller has
        // already refused an empty first part, so only the optional ones use this allowance.
        if (string.IsNullOrEmpty(p) || IsShortIdentifier(p, MaxProgressionPartLength)) return true;
        error = $"progression part '{p}' must be 1-{MaxProgressionPartLength} characters of letters, digits, space and -_.()!?";
        return false;
    }

    public static bool ValidateResource(GAResourceFlowType flow, string? currency, float amount, string? itemType, string? itemId,
        IReadOnlyCollection<string> currencies, IReadOnlyCollection<string> itemTypes, out string error)
    {
        error = "";
        if (flow is not (GAResourceFlowType.Source or GAResourceFlowType.Sink)) { error = "resource flow must be Source or Sink"; return false; }
        if (string.IsNullOrEmpty(currency)) { error = "resource currency is empty"; return false; }
        // Currencies have a narrower set than other ids: ASCII letters only, so a digit, space or
        // underscore fails even if the currency is declared.
        foreach (char c in currency)
            if (!char.IsAsciiLetter(c)) { error = $"resource currency '{currency}' must be letters only"; return false; }
        if (!currencies.Contains(currency)) { error = $"resource currency '{currency}' is not declared"; return false; }
        // Written as a negated comparison so that NaN fails too: NaN > 0 is false, whereas a test
        // for amount <= 0 would let it through. Positive infinity needs its own test.
        if (!(amount > 0f) || float.IsInfinity(amount)) { error = $"resource amount {amount} must be above 0"; return false; }
        if (!IsShortIdentifier(itemType, MaxItemTypeLength)) { error = $"resource item type '{itemType}' must be 1-{MaxItemTypeLength} allowed characters"; return false; }
        // The identifier check above has already refused null, which is what makes the
        // null-forgiving mark valid here.
        if (!itemTypes.Contains(itemType!)) { error = $"resource item type '{itemType}' is not declared"; return false; }
        if (!IsShortIdentifier(itemId, MaxItemIdLength)) { error = $"resource item id '{itemId}' must be 1-{MaxItemIdLength} allowed characters"; return false; }
        return true;
    }

    public static bool ValidateAd(GAAdAction action, GAAdType adType, string? sdkName, string? placement, out string error)
    {
        error = "";
        if (action == GAAdAction.Undefined) { error = "ad action is undefined"; return false; }
        if (adType == GAAdType.Undefined) { error = "ad type is undefined"; return false; }
        if (string.IsNullOrEmpty(sdkName) || sdkName.Length > 32) { error = $"ad sdk name '{sdkName}' must be 1-32 characters"; return false; }
        // Unlike the other ids, the sdk name allows no capitals, spaces or punctuation except the
        // underscore.
        foreach (char c in sdkName)
            if (!(char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '_')) { error = $"ad sdk name '{sdkName}' must be lower-case letters, digits and _"; return false; }
        // Only the length of a placement is checked; its characters are not restricted.
        if (string.IsNullOrEmpty(placement) || placement.Length > 64) { error = $"ad placement '{placement}' must be 1-64 characters"; return false; }
        return true;
    }

    /// <summary>A custom dimension must be one of the declared values.</summary>
    public static bool ValidateDimension(string? value, IReadOnlyCollection<string> declared, out string error)
    {
        error = "";
        if (string.IsNullOrEmpty(value) || !declared.Contains(value)) { error = $"custom dimension '{value}' is not declared"; return false; }
        return true;
    }

    /// <summary>Checks the declared item types: at most 20, each 1-32 allowed characters.</summary>
    public static bool ValidateItemTypes(IReadOnlyCollection<string> itemTypes, out string error)
    {
        error = "";
        // Repeated entries count towards the limit, since the size of the collection is compared
        // and not the number of distinct names.
        if (itemTypes.Count > MaxDeclaredItemTypes) { error = $"{itemTypes.Count} item types declared (at most {MaxDeclaredItemTypes})"; return false; }
        foreach (var t in itemTypes)
            if (!IsShortIdentifier(t, MaxItemTypeLength)) { error = $"declared item type '{t}' is not valid"; return false; }
        return true;
    }
}
