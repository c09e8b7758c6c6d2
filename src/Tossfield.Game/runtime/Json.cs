/*
 * Parses JSON by recursive descent in a single forward pass. Deserialize gives each text its own
 * Reader, whose one shared state is the current position. NextToken classifies what comes next,
 * ReadByToken picks the matching read method, and objects and arrays call back into it for their
 * values with a depth one higher. Failure travels as null rather than as an exception: a container
 * that meets a token it can't use returns null and leaves the position there for its caller to
 * judge.
 */
using System.Globalization;
using System.Text;

namespace KorvetGM.Utils;

/// <summary>
/// Reads JSON text into plain values: objects become string-keyed maps (members in text order), arrays
/// lists, strings strings, numbers without a decimal point 64-bit integers, other numbers doubles,
/// true/false booleans and null nothing. Text that is not JSON gives nothing; an unexpected token gives
/// nothing at that point.
/// </summary>
public static class Json
{
    /// <summary>Deeper nesting than this is treated as not JSON, so hostile text cannot exhaust the stack.</summary>
    public const int MaxDepth = 128;

    /// <summary>
    /// Null comes back for null input, for unreadable text and for the JSON literal null alike, so
    /// a caller can't tell these apart from the result.
    /// </summary>
    public static object? Deserialize(string? json)
    {
        if (json == null)
        {
            return null;
        }

        var reader = new Reader(json);
        return reader.ReadValue(0);
    }

    private enum Token
    {
        /// <summary>
        /// Stands for both the end of the text and an unknown word. It differs from Null, the
        /// literal: an array stores an entry for Null but is abandoned on None.
        /// </summary>
        None,
        CurlyOpen,
        CurlyClose,
        SquareOpen,
        SquareClose,
        Colon,
        Comma,
        String,
        Number,
        True,
        False,
        Null,
    }

    private sealed class Reader
    {
        private const string WordBreaks = "{}[],:\"";
        private readonly string _text;
        /// <summary>
        /// Index of the next unread character. Each read method expects it on the first character
        /// of its value and, on success, leaves it just past the last one.
        /// </summary>
        private int _position;

        public Reader(string text)
        {
            _text = text;
        }

        public object? ReadValue(int depth)
        {
            return ReadByToken(NextToken(), depth);
        }

        /// <summary>
        /// Takes a token already fetched, because NextToken has by then consumed the words true,
        /// false and null; asking again would return the token after them.
        /// </summary>
        private object? ReadByToken(Token token, int depth)
        {
            switch (token)
            {
                case Token.String:
                    return ReadString();
                case Token.Number:
                    return ReadNumber();
                case Token.CurlyOpen:
                    // Depth counts the containers already open, starting at 0 for the root, so 128
                    // nested levels are read and the 129th gives up.
                    return depth >= MaxDepth ? GiveUp() : ReadObject(depth + 1);
                case Token.SquareOpen:
                    return depth >= MaxDepth ? GiveUp() : ReadArray(depth + 1);
                case Token.True:
                    return true;
                case Token.False:
                    return false;
                default:
                    return null;
            }
        }

        /// <summary>Too deep: skip to the end, so every enclosing container ends unfinished and the whole text reads as nothing.</summary>
        private object? GiveUp()
        {
            // With the position at the end, each enclosing container gets None from its next
            // NextToken call and returns null too. Returning null alone would leave them reading
            // on from the middle of the nested text.
            _position = _text.Length;
            return null;
        }

        private Dictionary<string, object?>? ReadObject(int depth)
        {
            var map = new Dictionary<string, object?>();
            _position++; // the opening brace
            while (true)
            {
                switch (NextToken())
                {
                    case Token.None:
                        return null;
                    case Token.Comma:
                        _position++;
                        continue;
                    case Token.CurlyClose:
                        _position++;
                        return map;
                    case Token.String:
                        var name = ReadString();
                        // ReadString returns null for an unfinished or malformed name. Otherwise
                        // NextToken skips any whitespace before the colon but doesn't consume it,
                        // hence the step below.
                        if (name == null || NextToken() != Token.Colon)
                        {
                            return null;
                        }

                        _position++; // the colon
                        // Assigning through the indexer lets a repeated name overwrite the earlier
                        // value, where Add would throw: {"a":1,"a":2} gives a = 2.
                        map[name] = ReadValue(depth);
                        break;
                    default:
                        return null;
                }
            }
        }

        private List<object?>? ReadArray(int depth)
        {
            var list = new List<object?>();
            _position++; // the opening bracket
            while (true)
            {
                var token = NextToken();
                switch (token)
                {
                    case Token.None:
                    case Token.Colon:
                    case Token.CurlyClose:
                        return null;
                    case Token.Comma:
                        _position++;
                        continue;
                    case Token.SquareClose:
                        _position++;
                        return list;
                    default:
                        // The token is passed on instead of calling ReadValue, which would fetch a
                        // new one and lose a literal: in [true,5] the word true is already behind
                        // the position here.
                        list.Add(ReadByToken(token, depth));
                        break;
                }
            }
        }

        private string? ReadString()
        {
            var text = new StringBuilder();
            _position++; // the opening quote
            while (_position < _text.Length)
            {
                // Steps past the character as it is read, so after an escape's backslash the
                // position is on the character that selects the escape.
                var c = _text[_position++];
                if (c == '"')
                {
                    return text.ToString();
                }

                if (c != '\\')
                {
                    text.Append(c);
                    continue;
                }

                if (_position >= _text.Length)
                {
                    return null;
                }

                c = _text[_position++];
                switch (c)
                {
                    case '"':
                    case '\\':
                    case '/':
                        text.Append(c);
                        break;
                    case 'b':
                        text.Append('\b');
                        break;
                    case 'f':
                        text.Append('\f');
                        break;
                    case 'n':
                        text.Append('\n');
                        break;
                    case 'r':
                        text.Append('\r');
                        break;
                    case 't':
                        text.Append('\t');
                        break;
                    case 'u':
                        // The length test must come first, since AsSpan throws when fewer than
                        // four characters remain. AllowHexSpecifier admits hex digits only, with
                        // no sign or spaces.
                        if (_position + 4 > _text.Length
                            || !int.TryParse(_text.AsSpan(_position, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
                        {
                            return null;
                        }

                        text.Append((char)code);
                        _position += 4;
                        break;
                    default:
                        // An unlisted escape keeps its character and drops the backslash, so \q
                        // reads as q.
                        text.Append(c);
                        break;
                }
            }

            return null; // no closing quote
        }

        /// <summary>
        /// The decimal point alone picks the boxed type: 12 gives a long, 12.0 a double, and
        /// callers must unbox to that exact type. A word that fails to parse gives zero of the
        /// chosen type, as does a whole number beyond the long range. The invariant culture keeps
        /// the point as decimal separator whatever the device's locale.
        /// </summary>
        private object ReadNumber()
        {
            var word = NextWord();
            if (word.IndexOf('.') < 0)
            {
                return long.TryParse(word, NumberStyles.Any, CultureInfo.InvariantCulture, out var whole) ? whole : 0L;
            }

            return double.TryParse(word, NumberStyles.Any, CultureInfo.InvariantCulture, out var real) ? real : 0d;
        }

        private string NextWord()
        {
            var start = _position;
            // Stops on the delimiter without consuming it, so in 12] the bracket is still there
            // for the enclosing array.
            while (_position < _text.Length && !char.IsWhiteSpace(_text[_position]) && WordBreaks.IndexOf(_text[_position]) < 0)
            {
                _position++;
            }

            return _text.Substring(start, _position - start);
        }

        /// <summary>
        /// Skips whitespace, then consumes only the words true, false and null. Punctuation, quotes
        /// and numbers stay unread, so the method that handles them must advance past them.
        /// </summary>
        private Token NextToken()
        {
            while (_position < _text.Length && char.IsWhiteSpace(_text[_position]))
            {
                _position++;
            }

            if (_position >= _text.Length)
            {
                return Token.None;
            }

            switch (_text[_position])
            {
                case '{':
                    return Token.CurlyOpen;
                case '}':
                    return Token.CurlyClose;
                case '[':
                    return Token.SquareOpen;
                case ']':
                    return Token.SquareClose;
                case ',':
                    return Token.Comma;
                case '"':
                    return Token.String;
                case ':':
                    return Token.Colon;
                case '-':
                case >= '0' and <= '9':
                    return Token.Number;
            }

            var start = _position;
            var word = NextWord();
            switch (word)
            {
                case "true":
                    return Token.True;
                case "false":
                    return Token.False;
                case "null":
                    return Token.Null;
            }

            // Going back to the word's start makes enclosing containers meet it again and fail as
            // well: in {"a":foo} the value reads as null, then the object sees foo, gets None and
            // returns null.
            _position = start;
            return Token.None;
        }
    }
}
