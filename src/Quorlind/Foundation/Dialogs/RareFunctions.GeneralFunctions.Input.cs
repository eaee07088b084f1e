namespace Quorlind;

public static partial class RareFunctions
{
    public static partial class GeneralFunctions
    {
        /// <summary>Keeps the allowed characters; drops leading spaces and the second of two spaces in the input.</summary>
        public static string convertStringWithAllowedCharacters(string _input, string? _allowedCharacters)
        {
            if (_allowedCharacters == null) return _input;
            var result = new System.Text.StringBuilder(_input.Length);
            for (int i = 0; i < _input.Length; i++)
            {
                char c = _input[i];
                if (_allowedCharacters.IndexOf(c) < 0) continue;
                if (c == ' ' && (i == 0 || _input[i - 1] == ' ')) continue;
                result.Append(c);
            }
            return result.ToString();
        }
    }
}
