/*
 * Switches the keyboard between four pages: small letters, capitals, and two pages of special
 * characters that share the numbers group. Each page method passes its choice to Show, which sets
 * the key groups, and then sets the three action nodes. KeyboardButtonController reads and writes
 * the current field and the lit key held here.
 */
using Venue.Engine.Scene;
using Venue.Engine.UI;

namespace Venue.Client.Player;

/// <summary>The in-game keyboard: which key groups show, and the field being typed into.</summary>
public sealed class KeyboardController : Component
{
    public Node? smallAlphaRow1, smallAlphaRow2, smallAlphaRow3;
    public Node? capitalAlphaRow1, capitalAlphaRow2, capitalAlphaRow3;
    public Node? numbers, splCharsNum1, splCharsNum2, splChars1, splChars2;
    public Node? actionNumbers, actionCapitalLetters, actionSmallLetters;
    public InputField? CurrentInputContainer;
    public KeyboardButtonController? CurrentLetterPressed;
    /// <summary>
    /// Remembers the last letter page; the special-character pages leave it alone, so BackToLetters
    /// can offer the way back to the same case.
    /// </summary>
    public bool isSmallLettersShown = true;

    public void ShowSmallLetters()
    {
        isSmallLettersShown = true;
        Show(small: true, capital: false, nums: false, numSpecials: false, specials: false);
        Set(actionNumbers, true); Set(actionSmallLetters, false); Set(actionCapitalLetters, false);
    }

    public void ShowCapitalLetters()
    {
        isSmallLettersShown = false;
        Show(small: false, capital: true, nums: false, numSpecials: false, specials: false);
        Set(actionNumbers, true); Set(actionSmallLetters, false); Set(actionCapitalLetters, false);
    }

    public void ShowSpecialCharsNum()
    {
        Show(small: false, capital: false, nums: true, numSpecials: true, specials: false);
        BackToLetters();
    }

    public void ShowSpecialChars()
    {
        Show(small: false, capital: false, nums: true, numSpecials: false, specials: true);
        BackToLetters();
    }

    /// <summary>Every key back to the fill colour.</summary>
    public void ResetKeyColours()
    {
        // Keys on hidden pages are included, since the lit key may sit on a page that has since
        // been switched off.
        foreach (var key in Node.GetComponentsInChildren<KeyboardButtonController>(includeInactive: true))
            key.SetContainerFillColor(ColorDataStore.GetKeyboardFillColor());
    }

    void BackToLetters()
    {
        // Exactly one of the two letter actions is turned on: after capitals, isSmallLettersShown
        // is false and actionCapitalLetters shows.
        Set(actionNumbers, false);
        Set(actionSmallLetters, isSmallLettersShown);
        Set(actionCapitalLetters, !isSmallLettersShown);
    }

    /// <summary>
    /// Sets every group on each call, on or off, so nothing of the previous page stays visible.
    /// </summary>
    void Show(bool small, bool capital, bool nums, bool numSpecials, bool specials)
    {
        Set(smallAlphaRow1, small); Set(smallAlphaRow2, small); Set(smallAlphaRow3, small);
        Set(capitalAlphaRow1, capital); Set(capitalAlphaRow2, capital); Set(capitalAlphaRow3, capital);
        Set(numbers, nums);
        Set(splCharsNum1, numSpecials); Set(splCharsNum2, numSpecials);
        Set(splChars1, specials); Set(splChars2, specials);
    }

    /// <summary>
    /// An unassigned group is skipped, so a layout may lack some rows.
    /// </summary>
    static void Set(Node? node, bool on) => node?.SetActive(on);
}
