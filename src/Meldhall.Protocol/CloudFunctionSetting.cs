namespace Meldhall.Protocol;

/// <summary>
/// One cloud function as the remote settings name it: the setting's key, and the function name
/// used while no setting says otherwise.
/// </summary>
public sealed record CloudFunctionSetting(string Key, string DefaultName);
