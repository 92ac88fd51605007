/*
 * Holds the wording of two legal texts as compile-time constants, a title and a body for each,
 * with no logic or state. The bodies are plain strings without markup: a blank line, written as
 * two newlines, parts the paragraphs, and after the opening one each paragraph starts with a short
 * heading phrase ending in a full stop. Because constants are copied into the code that uses them,
 * another assembly that refers to them must be rebuilt to pick up a changed wording.
 */
namespace Tarvolen;

/// <summary>The terms of service and the privacy notice shown from the training scene's menu.</summary>
public static class TermsTexts
{
    /// <summary>
    /// Kept apart from the body, which starts straight with its first paragraph and does not repeat
    /// the title.
    /// </summary>
    public const string TermsTitle = "Terms of service";

    /// <summary>
    /// The body calls itself "this notice", so a new title should still fit that word.
    /// </summary>
    public const string PrivacyTitle = "Privacy notice";

    /// <summary>
    /// The pieces are joined with nothing between them, so a piece that breaks off mid-paragraph
    /// needs its trailing space, or two words run together. The last paragraph states a game rule,
    /// one unlocked level lost for leaving a Core round early; change that rule and this text
    /// together.
    /// </summary>
    public const string Terms =
        "Tarvolen is a training game for attention. In each round some balls are shown green; follow them with your " +
        "eyes while all the balls move, then pick them out. By playing you agree to these terms.\n\n" +
        "What the game is and is not. Tarvolen is a game for practice and enjoyment. It is not a medical device, it does " +
        "not diagnose or treat anything, and its levels and scores say nothing about your health. If you have concerns " +
        "about your attention or your eyesight, talk to a professional.\n\n" +
        "Play safely. Sit comfortably with room around you. Take a break whenever your eyes or head feel tired, and " +
        "stop at once if you feel dizzy or unwell. Moving patterns on a screen can, rarely, bring on seizures in " +
        "people with photosensitive epilepsy; if this applies to you, ask a doctor before playing.\n\n" +
        "Your account. You sign in with an e-mail address and a password. Keep the password to yourself; you are " +
        "responsible for what is done with your account. Do not try to get into other people's accounts, to overload " +
        "the service, or to send it anything but what the game itself sends.\n\n" +
        "The service. The account service is run by whoever set it up for you (on this computer it may run inside the " +
        "game itself). It is offered as it is, without a promise that it is always reachable or free of faults. The " +
        "operator may close accounts that break these terms, and may change these terms; the game shows the terms in " +
        "force.\n\n" +
        "Your progress. Levels you unlock and the records of your sessions are kept by the service so you can carry on " +
        "later. Leaving a Core round before it ends costs one unlocked level.";

    /// <summary>
    /// These are statements about what the program does: the stored fields, the hashed password,
    /// the two sign-in files, the unsent records and what signing out removes. A change to any of
    /// that needs the matching sentence changed too.
    /// </summary>
    public const string Privacy =
        "This notice says what Tarvolen keeps about you, where, and for how long.\n\n" +
        "What is stored. Your e-mail address; your password, only as a salted one-way hash, never as you typed it; " +
        "your progress (the highest level you have unlocked in Core training and in Assessment); and a record of every " +
        "session you finish: the mode and levels, how many balls you found and missed, the accuracy, the movement " +
        "time, the start and end time, the kind of device and view, and a timed list of the session's events (rounds, " +
        "which balls were targets, your clicks, pauses).\n\n" +
        "Where it is stored. In the database of the account service you sign in to. With the built-in service that " +
        "database is a file in this program's data folder on this computer, readable only by your user account. On " +
        "this device the game also keeps two small sign-in files with your access tokens, and, until the service has " +
        "them, the records of sessions it could not send yet.\n\n" +
        "What it is used for. Only to sign you in, to let you continue where you left off, and to show you your " +
        "results. There are no advertisements, no analytics or tracking services, and nothing is sold or passed to " +
        "anyone else.\n\n" +
        "How long, and deleting it. Your data stays until it is deleted. The operator of the service can delete your " +
        "account, with its progress and session records, from the service's database at any time; ask them to. Signing out removes the sign-in " +
        "files and the unsent records from this device.";
}
