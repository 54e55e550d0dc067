// The records the three content documents are read into; field names are the JSON keys.

/// <summary>The "WordsList" document: the words of every category.</summary>
public class WordGameData
{
    public List<WordGame> wordGamesData = new();
}

/// <summary>One category's entry in "WordsList": its items in play order.</summary>
public class WordGame
{
    public string category = "";
    public List<string> subCategory = new();
    public List<string> word = new();
}

/// <summary>The "QuillbySentencesData" document: the sentences of every category.</summary>
public class TextGameData
{
    public List<TextData> textGamesData = new();
}

/// <summary>One category's entry in "QuillbySentencesData": one sentence per item.</summary>
public class TextData
{
    public string category = "";
    public List<string> subCategory = new();
    public List<string> currentWord = new();
}

/// <summary>The "QuillbyData" document: every word that may become a blank.</summary>
public class TextDatabase
{
    public List<string> textData = new();
}
