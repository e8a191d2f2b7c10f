namespace ThirdParty.Ui;

public enum LoaderFill
{
    /// <summary>Drawn at its own size.</summary>
    None,
    /// <summary>Scaled to fit inside, keeping the aspect.</summary>
    Scale,
    /// <summary>Stretched over the whole object.</summary>
    ScaleFree,
}
