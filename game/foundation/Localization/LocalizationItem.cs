namespace Tavik.Application.l2.Data
{
    /// <summary>One row of the text table: a key and its English and Indonesian texts (the latter may be empty).</summary>
    public struct LocalizationItem
    {
        public string key;
        public string textEn;
        public string textIn;
    }
}
