namespace Dodgeball.Analytics;

public sealed partial class Event
{
    /// <summary>Collects the fields of one event; made, filled, built, dropped (the sender reuses its own one).</summary>
    public sealed class Builder
    {
        internal const string KeyAlreadyPutMessage = "Key already put: ";

        private readonly List<string> _keys = new(12);
        private readonly List<KeyValuePair<string, string>> _stringFields = new(8);
        private readonly List<KeyValuePair<string, bool>> _booleanFields = new(2);
        private readonly List<KeyValuePair<string, long>> _longFields = new(2);

        public Builder(string eventType, string eventValue)
        {
            Put("event_type", Precondition.CheckNotNull(eventType, NullMessage));
            Put("value", Precondition.CheckNotNull(eventValue, NullMessage));
        }

        public Builder Put(string fieldName, string fieldValue)
        {
            Precondition.CheckNotNull(fieldValue, NullMessage);
            AddKey(fieldName);
            _stringFields.Add(new KeyValuePair<string, string>(fieldName, fieldValue));
            return this;
        }

        public Builder Put(string fieldName, bool fieldValue)
        {
            AddKey(fieldName);
            _booleanFields.Add(new KeyValuePair<string, bool>(fieldName, fieldValue));
            return this;
        }

        public Builder Put(string fieldName, long fieldValue)
        {
            AddKey(fieldName);
            _longFields.Add(new KeyValuePair<string, long>(fieldName, fieldValue));
            return this;
        }

        /// <summary>A new event with copies of the fields put so far.</summary>
        public Event Build() => new(_stringFields, _booleanFields, _longFields);

        internal IReadOnlyList<KeyValuePair<string, string>> StringFields => _stringFields;

        internal IReadOnlyList<KeyValuePair<string, bool>> BooleanFields => _booleanFields;

        internal IReadOnlyList<KeyValuePair<string, long>> LongFields => _longFields;

        /// <summary>
        /// True when a name or a text holds a lone surrogate: building replaces lone ones, which may also make
        /// two names equal, so such fields go through <see cref="Build"/>.
        /// </summary>
        internal bool HasLoneSurrogates
        {
            get
            {
                for (var i = 0; i < _stringFields.Count; i++)
                {
                    if (HasSurrogate(_stringFields[i].Key) || HasSurrogate(_stringFields[i].Value))
                        return true;
                }

                for (var i = 0; i < _booleanFields.Count; i++)
                {
                    if (HasSurrogate(_booleanFields[i].Key))
                        return true;
                }

                for (var i = 0; i < _longFields.Count; i++)
                {
                    if (HasSurrogate(_longFields[i].Key))
                        return true;
                }

                return false;
            }
        }

        /// <summary>Empties the builder and starts it again as <see cref="Builder(string, string)"/> does.</summary>
        internal void Reset(string eventType, string eventValue)
        {
            Precondition.CheckNotNull(eventType, NullMessage);
            Precondition.CheckNotNull(eventValue, NullMessage);
            _keys.Clear();
            _stringFields.Clear();
            _booleanFields.Clear();
            _longFields.Clear();
            Put("event_type", eventType);
            Put("value", eventValue);
        }

        private static bool HasSurrogate(string text) => HasLoneSurrogate(text);

        private void AddKey(string fieldName)
        {
            Precondition.CheckNotNull(fieldName, NullMessage);
            // About ten fields per event: a linear search is cheaper than a set.
            if (_keys.Contains(fieldName))
            {
                throw new ArgumentException(KeyAlreadyPutMessage + fieldName);
            }

            _keys.Add(fieldName);
        }
    }
}
