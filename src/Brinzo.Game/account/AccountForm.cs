namespace Brinzo.Game.Account;

/// <summary>
/// The checks of the e-mail login and registration forms before anything is sent: the first
/// field that is wrong, and what is wrong with it, in the words the form shows.
/// </summary>
public static class AccountForm
{
    public enum Field { Email, Password, Nickname }

    public const int MinPasswordLength = 6;
    public const string EmailEmptyText = "Enter your e-mail address.";
    public const string EmailInvalidText = "The e-mail address is not valid: it looks like name@example.com.";
    public const string PasswordEmptyText = "Enter your password.";
    public const string PasswordShortText = "The password is too short: it needs 6 characters or more.";
    public const string NicknameEmptyText = "Enter a nickname.";

    public readonly record struct Problem(Field Field, string Text);

    public static Problem? CheckRegistration(string email, string password, string nickname) =>
        CheckEmail(email)
        ?? (password.Length == 0 ? new Problem(Field.Password, PasswordEmptyText)
        : password.Length < MinPasswordLength ? new Problem(Field.Password, PasswordShortText)
        : nickname.Trim().Length == 0 ? new Problem(Field.Nickname, NicknameEmptyText)
        : null);

    /// <summary>A login checks only what cannot be right; the password's length is the server's to judge.</summary>
    public static Problem? CheckLogin(string email, string password) =>
        CheckEmail(email) ?? (password.Length == 0 ? new Problem(Field.Password, PasswordEmptyText) : null);

    private static Problem? CheckEmail(string email) =>
        email.Trim().Length == 0 ? new Problem(Field.Email, EmailEmptyText)
        : !EmailAddressPattern.IsValid(email) ? new Problem(Field.Email, EmailInvalidText)
        : null;
}
