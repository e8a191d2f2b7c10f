namespace ThirdParty;
