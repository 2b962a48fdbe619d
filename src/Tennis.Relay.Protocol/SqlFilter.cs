/*
 * Turns filter text into a tree of nodes and evaluates that tree against a room's properties.
 * TryParse creates a Parser, which holds one current token; ParseOr, ParseAnd and ParseNot call
 * down from the loosest to the tightest binding, and ExpectEnd refuses whatever is left. Syntax
 * errors travel as FormatException and become the error text of TryParse. Evaluation returns
 * bool?, with null for unknown, and Matches accepts only true. Nodes do not change after parsing,
 * so one filter can be applied to many rooms.
 */
using System.Globalization;
using System.Text;

namespace Tennis.Relay.Protocol;

/// <summary>
/// The filter of a random join in an SQL lobby, parsed by us and never handed to a database:
/// comparisons (=, &lt;&gt;, &lt;, &lt;=, &gt;, &gt;=) of a published property "C0", "C1", ... with an integer or a
/// 'quoted' text literal ('' stands for one quote inside), joined by AND, OR, NOT and parentheses.
/// Anything else is refused. Evaluation follows SQL's three-valued logic: a comparison with a missing
/// property or a value of the other kind is unknown, and only a filter that is true matches.
/// </summary>
public sealed class SqlFilter
{
    public const int MaxLength = Wire.MaxFilterLength;
    /// <summary>
    /// Limits the recursion of the parser, so a long run of parentheses or NOTs ends in an error
    /// instead of exhausting the stack.
    /// </summary>
    const int MaxDepth = 32;
    const int MaxPropertyIndex = 999;

    readonly Node _root;
    public string Text { get; }

    SqlFilter(string text, Node root) { Text = text; _root = root; }

    /// <summary>Parses <paramref name="text"/>; false with a reason when it is not a filter of the kind above.</summary>
    public static bool TryParse(string? text, out SqlFilter? filter, out string error)
    {
        filter = null;
        if (text == null) { error = "no filter"; return false; }
        if (text.Length > MaxLength) { error = $"filter longer than {MaxLength} characters"; return false; }
        try
        {
            var parser = new Parser(text);
            var root = parser.ParseOr(0);
            // ParseOr stops at the first token it cannot use; without this check "C0 = 1 C1 = 2"
            // would pass as just its first comparison.
            parser.ExpectEnd();
            filter = new SqlFilter(text, root);
            error = "";
            return true;
        }
        catch (FormatException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Whether a room whose lobby-published properties are <paramref name="published"/> passes the filter.</summary>
    public bool Matches(IReadOnlyDictionary<string, object?> published) => _root.Evaluate(published) == true;

    public override string ToString() => Text;

    abstract class Node
    {
        public abstract bool? Evaluate(IReadOnlyDictionary<string, object?> p);
    }

    sealed class Or(Node a, Node b) : Node
    {
        /// <summary>
        /// One true side decides, even beside an unknown one. Without a true side, an unknown makes
        /// the result unknown; false needs both sides false.
        /// </summary>
        public override bool? Evaluate(IReadOnlyDictionary<string, object?> p)
        {
            bool? x = a.Evaluate(p);
            if (x == true) return true;
            bool? y = b.Evaluate(p);
            if (y == true) return true;
            return x == null || y == null ? null : false;
        }
    }

    sealed class And(Node a, Node b) : Node
    {
        /// <summary>
        /// The mirror of Or: one false side decides, and otherwise an unknown side keeps the result
        /// unknown.
        /// </summary>
        public override bool? Evaluate(IReadOnlyDictionary<string, object?> p)
        {
            bool? x = a.Evaluate(p);
            if (x == false) return false;
            bool? y = b.Evaluate(p);
            if (y == false) return false;
            return x == null || y == null ? null : true;
        }
    }

    sealed class Not(Node a) : Node
    {
        /// <summary>
        /// The lifted ! leaves null as null, so "NOT C0 = 1" does not match a room that lacks C0.
        /// </summary>
        public override bool? Evaluate(IReadOnlyDictionary<string, object?> p) => !a.Evaluate(p);
    }

    enum Cmp { Eq, Ne, Lt, Le, Gt, Ge }

    /// <summary>
    /// The parser sets exactly one of integer and text, and Evaluate picks the kind of comparison
    /// by whether integer has a value.
    /// </summary>
    sealed class Comparison(string property, Cmp op, long? integer, string? text) : Node
    {
        public override bool? Evaluate(IReadOnlyDictionary<string, object?> p)
        {
            // A missing property and a null one are alike, and even <> gives unknown for them
            // rather than true.
            if (!p.TryGetValue(property, out object? value) || value == null) return null;
            int order;
            if (integer is long lit)
            {
                // Integer values compare exactly as long. A float or double is compared with the
                // literal widened to double, so 2.5 passes "> 2". A bool or text is neither and
                // gives unknown.
                if (PropertyCodec.TryInteger(value, out long v)) order = v.CompareTo(lit);
                else if (PropertyCodec.TryNumber(value, out double d)) order = d.CompareTo((double)lit);
                else return null;
            }
            else
            {
                if (value is not string s) return null;
                // Ordinal order goes by character code: case matters, and "B" sorts before "a".
                // Only the sign of the result is used below.
                order = string.CompareOrdinal(s, text);
            }
            return op switch
            {
                Cmp.Eq => order == 0,
                Cmp.Ne => order != 0,
                Cmp.Lt => order < 0,
                Cmp.Le => order <= 0,
                Cmp.Gt => order > 0,
                _ => order >= 0,
            };
        }
    }

    enum Tok { End, Ident, Int, Text, Op, LParen, RParen, And, Or, Not }

    sealed class Parser
    {
        readonly string _s;
        int _pos;
        Tok _tok;
        string _value = "";

        /// <summary>
        /// Reads the first token at once, because the parse methods expect _tok to hold the token
        /// they are to examine.
        /// </summary>
        public Parser(string s) { _s = s; Next(); }

        static FormatException Fail(string why) => new(why);

        /// <summary>
        /// Moves to the next token and leaves _pos just behind it. _value is set for names,
        /// numbers, texts and operators; a parenthesis leaves the previous value in place.
        /// </summary>
        void Next()
        {
            while (_pos < _s.Length && (_s[_pos] == ' ' || _s[_pos] == '\t')) _pos++;
            if (_pos >= _s.Length) { _tok = Tok.End; _value = ""; return; }
            char c = _s[_pos];
            if (c == '(') { _pos++; _tok = Tok.LParen; return; }
            if (c == ')') { _pos++; _tok = Tok.RParen; return; }
            if (c == '=') { _pos++; _tok = Tok.Op; _value = "="; return; }
            if (c == '<' || c == '>')
            {
                _pos++;
                // Takes the longer operator when there is one: <=, >= or <>. "><" stays two
                // tokens, which ParseComparison then refuses.
                if (_pos < _s.Length && (_s[_pos] == '=' || (c == '<' && _s[_pos] == '>'))) { _value = c.ToString() + _s[_pos]; _pos++; }
                else _value = c.ToString();
                _tok = Tok.Op;
                return;
            }
            if (c == '\'')
            {
                var text = new StringBuilder();
                _pos++;
                while (true)
                {
                    if (_pos >= _s.Length) throw Fail("unclosed quote");
                    if (_s[_pos] == '\'')
                    {
                        // A doubled quote adds one quote and goes on, so 'it''s' yields it's; a
                        // single one ends the text.
                        if (_pos + 1 < _s.Length && _s[_pos + 1] == '\'') { text.Append('\''); _pos += 2; continue; }
                        _pos++;
                        break;
                    }
                    text.Append(_s[_pos++]);
                }
                _tok = Tok.Text;
                _value = text.ToString();
                return;
            }
            // The minus sign belongs to the number, so "C0<-5" reads as C0, < and -5.
            if (c == '-' || char.IsAsciiDigit(c))
            {
                int start = _pos++;
                while (_pos < _s.Length && char.IsAsciiDigit(_s[_pos])) _pos++;
                _value = _s[start.._pos];
                if (_value == "-") throw Fail("a lone minus sign");
                // Without this, "12AND" would quietly split into 12 and AND.
                if (_pos < _s.Length && char.IsAsciiLetter(_s[_pos])) throw Fail("a number run into a word");
                _tok = Tok.Int;
                return;
            }
            if (char.IsAsciiLetter(c))
            {
                int start = _pos;
                while (_pos < _s.Length && char.IsAsciiLetterOrDigit(_s[_pos])) _pos++;
                _value = _s[start.._pos];
                // Keywords match in any case, while names keep theirs: "and" works, but "c0" is
                // refused later by IsPropertyName.
                _tok = _value.ToUpperInvariant() switch
                {
                    "AND" => Tok.And,
                    "OR" => Tok.Or,
                    "NOT" => Tok.Not,
                    _ => Tok.Ident,
                };
                return;
            }
            throw Fail($"unexpected character '{c}' at {_pos}");
        }

        public void ExpectEnd()
        {
            if (_tok != Tok.End) throw Fail($"unexpected text at {_pos}");
        }

        public Node ParseOr(int depth)
        {
            var left = ParseAnd(depth);
            // AND is parsed inside each operand and so binds tighter: "C0 = 1 OR C1 = 2 AND C2 =
            // 3" becomes Or(C0, And(C1, C2)). Chains group from the left.
            while (_tok == Tok.Or) { Next(); left = new Or(left, ParseAnd(depth)); }
            return left;
        }

        Node ParseAnd(int depth)
        {
            var left = ParseNot(depth);
            while (_tok == Tok.And) { Next(); left = new And(left, ParseNot(depth)); }
            return left;
        }

        Node ParseNot(int depth)
        {
            if (depth > MaxDepth) throw Fail("nested too deeply");
            // NOT takes only the next operand, so "NOT C0 = 1 AND C1 = 2" negates the first
            // comparison alone. Each NOT or parenthesis adds one level of depth.
            if (_tok == Tok.Not) { Next(); return new Not(ParseNot(depth + 1)); }
            if (_tok == Tok.LParen)
            {
                Next();
                var inner = ParseOr(depth + 1);
                if (_tok != Tok.RParen) throw Fail("unbalanced parenthesis");
                Next();
                return inner;
            }
            return ParseComparison();
        }

        Node ParseComparison()
        {
            if (_tok != Tok.Ident) throw Fail("expected a property name");
            // Kept now because Next overwrites _value with the operator.
            string name = _value;
            if (!IsPropertyName(name)) throw Fail($"unknown name '{name}'");
            Next();
            if (_tok != Tok.Op) throw Fail("expected a comparison");
            // The tokenizer produces just six operators, so the last arm can only be >=.
            Cmp op = _value switch
            {
                "=" => Cmp.Eq,
                "<>" => Cmp.Ne,
                "<" => Cmp.Lt,
                "<=" => Cmp.Le,
                ">" => Cmp.Gt,
                _ => Cmp.Ge,
            };
            Next();
            Node node;
            if (_tok == Tok.Int)
            {
                // The token holds only digits and an optional minus, so failure means the range of
                // long: 9223372036854775808 is refused, while the same number with a minus fits.
                if (!long.TryParse(_value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n)) throw Fail("integer out of range");
                node = new Comparison(name, op, n, null);
            }
            else if (_tok == Tok.Text) node = new Comparison(name, op, null, _value);
            else throw Fail("expected an integer or a quoted text");
            Next();
            return node;
        }

        static bool IsPropertyName(string name)
        {
            if (name.Length < 2 || name.Length > 4 || name[0] != 'C') return false;
            for (int i = 1; i < name.Length; i++) if (!char.IsAsciiDigit(name[i])) return false;
            // Refuses leading zeros so that each property has one spelling: C0 and C10 pass, C01
            // does not.
            if (name.Length > 2 && name[1] == '0') return false;
            // Cannot throw, since the checks above leave one to three digits.
            return int.Parse(name.AsSpan(1), CultureInfo.InvariantCulture) <= MaxPropertyIndex;
        }
    }
}
