/*
 * Keeps the user's name, login and the time of the last account creation. Nothing is cached: reads
 * and writes go straight to the preference store, or to the credential store for the password. A
 * login counts as present only when both the id and the password are found, and forgetting it
 * removes both.
 */
using Quorlind.Engine;

namespace Quorlind;

public static partial class UserPrefsController
{
    public static class Profile
    {
        public static string UserName
        {
            get
            {
                // The first read makes a name and stores it, so later reads return the same one.
                // Its word stays in the language of that moment, even if the language changes
                // later.
                if (!Prefs.Has("UserName")) Prefs.SetString("UserName", CreateRandomUserName());
                return Prefs.GetString("UserName");
            }
            set => Prefs.SetString("UserName", value);
        }

        /// <summary>"User" in the current language followed by 1000..9998.</summary>
        public static string CreateRandomUserName() =>
            DictionaryController.trsViaAST(Definitions.AllStringTypes.User) + Platform.RandomRange(1000, 9999);

        /// <summary>
        /// Asks the credential store itself, because UserPassword turns a missing password into "-"
        /// and so is never null here.
        /// </summary>
        public static bool isThereNetworkLoginParametersOnSystem() =>
            Prefs.Has("UserId") && Credentials.Read(PasswordCredentialName) != null;

        /// <summary>
        /// The user name and the creation time stay.
        /// </summary>
        public static void ForgetNetworkLoginUserIdPassword()
        {
            Prefs.Delete("UserId");
            Credentials.Delete(PasswordCredentialName);
        }

        public static int UserId
        {
            get => Prefs.GetInt("UserId");
            set => Prefs.SetInt("UserId", value);
        }

        /// <summary>Kept in the credential store, never in the preference file.</summary>
        public static string UserPassword
        {
            get => Credentials.Read(PasswordCredentialName) ?? "-";
            set => Credentials.Store(PasswordCredentialName, value);
        }

        public static DateTime lastNewUserCreateTime()
        {
            // A partly stored time (a write cut short) counts as none, like a missing one.
            string[] keys = { "lastUserCreationTimeYear", "lastUserCreationTimeMonth", "lastUserCreationTimeDay",
                              "lastUserCreationTimeHour", "lastUserCreationTimeMinute", "lastUserCreationTimeSecond" };
            // One missing key out of the six is enough to fall back to the start of 2020.
            if (!keys.All(Prefs.Has)) return new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Local);
            try
            {
                // The constructor throws for parts that form no date, such as month 13 or 30
                // February, and the catch then gives the same fallback.
                return new DateTime(Prefs.GetInt("lastUserCreationTimeYear"), Prefs.GetInt("lastUserCreationTimeMonth"),
                    Prefs.GetInt("lastUserCreationTimeDay"), Prefs.GetInt("lastUserCreationTimeHour"),
                    Prefs.GetInt("lastUserCreationTimeMinute"), Prefs.GetInt("lastUserCreationTimeSecond"), DateTimeKind.Local);
            }
            catch (ArgumentOutOfRangeException)
            {
                // A damaged entry must not block registration forever nor crash the menu.
                return new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Local);
            }
        }

        public static void saveNewUserCreationDateTime()
        {
            // The clock is read once so that the six parts belong to one moment; separate reads
            // around midnight could join the old day to the new hour. Fractions of a second are
            // dropped.
            var now = Platform.LocalNow;
            Prefs.SetInt("lastUserCreationTimeYear", now.Year);
            Prefs.SetInt("lastUserCreationTimeMonth", now.Month);
            Prefs.SetInt("lastUserCreationTimeDay", now.Day);
            Prefs.SetInt("lastUserCreationTimeHour", now.Hour);
            Prefs.SetInt("lastUserCreationTimeMinute", now.Minute);
            Prefs.SetInt("lastUserCreationTimeSecond", now.Second);
        }
    }
}
